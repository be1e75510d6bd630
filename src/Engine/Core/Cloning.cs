using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Paintrail.Engine;

/// <summary>
/// Copies an object graph: objects, components and their field values. References to objects and components inside
/// the graph are mapped to the copy's own parts; lists and arrays are copied so that the copy has its own; every other
/// value (sprites, clips, meshes handed in as assets, strings, numbers) is shared or copied by value.
/// </summary>
/// <remarks>
/// Everything here also works in a build compiled ahead of time and trimmed: the fields are kept by the annotation
/// on <see cref="Component"/>, arrays copy themselves, and a copied list or dictionary is one that a fresh instance
/// of the component made in its own field initialiser, so no collection type is ever built from a runtime type.
/// </remarks>
internal static class Cloning
{
    private const DynamicallyAccessedMemberTypes Kept = Component.ClonedMembers;
    private static readonly Dictionary<Type, (FieldInfo, bool)[]> FieldCache = new();

    public static SceneObject CopyGraph(Scene scene, SceneObject source, out List<Component> newComponents)
    {
        var objMap = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var root = CopyObjects(scene, source, null, objMap, compMap);
        newComponents = new List<Component>(compMap.Count);
        foreach (var (orig, copy) in compMap)
        {
            var type = orig.GetType();
            Component? fresh = null;
            foreach (var (f, notCloned) in Fields(type))
            {
                // A null reference, or the default of a value type: the copy starts without the original's handle.
                if (notCloned) { f.SetValue(copy, null); continue; }
                var value = f.GetValue(orig);
                object? Own() => f.GetValue(fresh ??= NewInstance(type));
                f.SetValue(copy, MapValue(value, objMap, compMap, IsCollection(value) ? Own : null, f));
            }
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
            var cc = c.ShallowCopy();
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

    /// <summary>A component as its constructor leaves it: only its collections are taken, never attached.</summary>
    private static Component NewInstance([DynamicallyAccessedMembers(Kept)] Type type)
    {
        try { return (Component)Activator.CreateInstance(type)!; }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException(
                $"{type.Name} cannot be cloned: it holds a list or dictionary but has no constructor without parameters to make its own");
        }
    }

    // Every class between a component's type and Component derives from Component, whose annotation keeps the fields
    // of every class below it: walking up the chain finds nothing that the trimmer dropped.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types are Component subclasses, whose fields Component's annotation keeps.")]
    private static (FieldInfo, bool)[] Fields([DynamicallyAccessedMembers(Kept)] Type t)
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

    private static bool IsCollection(object? v) => v != null && (IsGeneric(v, typeof(List<>)) || IsGeneric(v, typeof(Dictionary<,>)));

    private static bool IsGeneric(object v, Type definition) =>
        v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == definition;

    /// <param name="own">
    /// For a list or dictionary held straight in a field: the one that a fresh component holds there, to be filled
    /// with the copied items.
    /// </param>
    private static object? MapValue(object? v, Dictionary<SceneObject, SceneObject> objMap, Dictionary<Component, Component> compMap,
        Func<object?>? own, FieldInfo field)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject o: return objMap.TryGetValue(o, out var mo) ? mo : o;
            case Component c: return compMap.TryGetValue(c, out var mc) ? mc : c;
            case string: return v;
            case Array a when a.Rank == 1:
            {
                var copy = (Array)a.Clone();
                for (int i = 0; i < a.Length; i++) copy.SetValue(MapValue(a.GetValue(i), objMap, compMap, null, field), i);
                return copy;
            }
            case IList list when IsGeneric(v, typeof(List<>)):
            {
                var copy = (IList)Own(v, own, field);
                copy.Clear();
                foreach (var item in list) copy.Add(MapValue(item, objMap, compMap, null, field));
                return copy;
            }
            case IDictionary dict when IsGeneric(v, typeof(Dictionary<,>)):
            {
                var copy = (IDictionary)Own(v, own, field);
                copy.Clear();
                foreach (DictionaryEntry e in dict) copy[MapValue(e.Key, objMap, compMap, null, field)!] = MapValue(e.Value, objMap, compMap, null, field);
                return copy;
            }
            case Delegate d:
            {
                Delegate? result = null;
                foreach (var part in d.GetInvocationList())
                {
                    var target = part.Target is Component tc && compMap.TryGetValue(tc, out var mt) ? mt : part.Target;
                    var mapped = ReferenceEquals(target, part.Target) ? part : Retarget(part, target);
                    result = Delegate.Combine(result, mapped);
                }
                return result;
            }
            default:
                return v is ICloneableState cs ? cs.CloneState() : v;
        }
    }

    private static object Own(object original, Func<object?>? own, FieldInfo field)
    {
        var fresh = own?.Invoke();
        if (fresh != null && !ReferenceEquals(fresh, original) && fresh.GetType() == original.GetType()) return fresh;
        throw new InvalidOperationException(
            $"{field.DeclaringType?.Name}.{field.Name} cannot be cloned: a {original.GetType().Name} is copied only where the component's "
            + "constructor makes a new one of its own, straight in the field");
    }

    private static Delegate Retarget(Delegate part, object? target) => Delegate.CreateDelegate(part.GetType(), target, part.Method);
}

/// <summary>A field that cloning leaves at its default in the copy (engine handles that belong to the original).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

/// <summary>Engine data owned by one component (a mesh built at run time, a parameter table) that a clone must not share.</summary>
public interface ICloneableState
{
    object CloneState();
}
