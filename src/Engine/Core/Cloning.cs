using System.Collections;
using System.Reflection;

namespace Paintrail.Engine;

/// <summary>
/// Copies an object graph: objects, components and their field values. References to objects and components inside
/// the graph are mapped to the copy's own parts; lists and arrays are copied so that the copy has its own; every other
/// value (sprites, clips, meshes handed in as assets, strings, numbers) is shared or copied by value.
/// </summary>
internal static class Cloning
{
    private static readonly Dictionary<Type, (FieldInfo, bool)[]> FieldCache = new();

    public static SceneObject CopyGraph(Scene scene, SceneObject source, out List<Component> newComponents)
    {
        var objMap = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var root = CopyObjects(scene, source, null, objMap, compMap);
        newComponents = new List<Component>(compMap.Count);
        foreach (var (orig, copy) in compMap)
        {
            foreach (var (f, notCloned) in Fields(orig.GetType()))
                f.SetValue(copy, notCloned ? Default(f.FieldType) : MapValue(f.GetValue(orig), objMap, compMap));
            copy.OnCloned(orig);
            newComponents.Add(copy);
        }
        return root;
    }

    private static SceneObject CopyObjects(Scene scene, SceneObject src, SceneObject? parent,
        Dictionary<SceneObject, SceneObject> objMap, Dictionary<Component, Component> compMap)
    {
        var copy = scene.CreateDetached(src.Name);
        copy.Tag = src.Tag;
        copy.SetTransformRaw(src.LocalPosition, src.LocalRotation, src.LocalScale, src.ActiveSelf);
        if (parent != null) parent.AddChildRaw(copy);
        objMap[src] = copy;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)ShallowCopy(c);
            cc.Created = false;
            cc.Started = false;
            cc.IsDestroyed = false;
            cc.Detach();
            cc.Attach(copy);
            copy.AddComponentRaw(cc);
            compMap[c] = cc;
        }
        foreach (var ch in src.Children)
            if (!ch.IsDestroyed) CopyObjects(scene, ch, copy, objMap, compMap);
        return copy;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowCopy(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    private static (FieldInfo, bool)[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<(FieldInfo, bool)>();
            for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add((f, f.GetCustomAttribute<NotClonedAttribute>() != null));
            var arr = list.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }

    private static object? MapValue(object? v, Dictionary<SceneObject, SceneObject> objMap, Dictionary<Component, Component> compMap)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject o: return objMap.TryGetValue(o, out var mo) ? mo : o;
            case Component c: return compMap.TryGetValue(c, out var mc) ? mc : c;
            case string: return v;
            case Array a when a.Rank == 1:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(MapValue(a.GetValue(i), objMap, compMap), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item, objMap, compMap));
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                foreach (DictionaryEntry e in dict) copy[MapValue(e.Key, objMap, compMap)!] = MapValue(e.Value, objMap, compMap);
                return copy;
            }
            case Delegate d:
            {
                Delegate? result = null;
                foreach (var part in d.GetInvocationList())
                {
                    var target = part.Target is Component tc && compMap.TryGetValue(tc, out var mt) ? mt : part.Target;
                    var mapped = ReferenceEquals(target, part.Target) ? part
                        : Delegate.CreateDelegate(part.GetType(), target, part.Method);
                    result = Delegate.Combine(result, mapped);
                }
                return result;
            }
            default:
                return v is ICloneableState cs ? cs.CloneState() : v;
        }
    }
}

/// <summary>A field that cloning leaves at its default in the copy (engine handles that belong to the original).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

/// <summary>Engine data owned by one component (a mesh built at run time, a parameter table) that a clone must not share.</summary>
public interface ICloneableState
{
    object CloneState();
}
