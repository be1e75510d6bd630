using System.Collections;

namespace Paintrail.Engine;

/// <summary>
/// The scene's objects, parents first, one stack for the whole walk; an inactive object's subtree is passed over
/// whole when only active objects are asked for. A child added under an object before the walk moves past it is
/// met; the order is the tree's as the walk reaches each object.
/// </summary>
public readonly struct ObjectWalk : IEnumerable<SceneObject>
{
    private readonly Scene _scene;
    private readonly bool _activeOnly;

    internal ObjectWalk(Scene scene, bool activeOnly) => (_scene, _activeOnly) = (scene, activeOnly);

    public Enumerator GetEnumerator() => new(_scene, _activeOnly);
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly Scene _scene;
        private readonly bool _activeOnly;
        private Stack<SceneObject>? _stack;
        private SceneObject? _current;
        private bool _done;

        internal Enumerator(Scene scene, bool activeOnly)
        {
            _scene = scene;
            _activeOnly = activeOnly;
            _stack = null;
            _current = null;
            _done = false;
        }

        public readonly SceneObject Current => _current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_done) return false;
            if (_stack == null)
            {
                _stack = _scene.RentWalkStack();
                var roots = _scene.Roots;
                for (int i = roots.Count - 1; i >= 0; i--) _stack.Push(roots[i]);
            }
            else if (_current != null)
            {
                // The children as they stand now, after the caller has seen their parent.
                var children = _current.Children;
                for (int i = children.Count - 1; i >= 0; i--) _stack.Push(children[i]);
            }
            while (_stack.TryPop(out var o))
            {
                if (_activeOnly && (!o.ActiveSelf || o.IsDestroyed)) continue;
                _current = o;
                return true;
            }
            Dispose();
            return false;
        }

        /// <summary>Gives the stack back to the scene; a walk ended early (a lookup that found) does so too.</summary>
        public void Dispose()
        {
            _done = true;
            _current = null;
            if (_stack == null) return;
            var stack = _stack;
            _stack = null;
            _scene.ReturnWalkStack(stack);
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>Every live component of a kind on the active objects, object by object in the walk's order.</summary>
public readonly struct ComponentWalk<T> : IEnumerable<T> where T : class
{
    private readonly Scene _scene;

    internal ComponentWalk(Scene scene) => _scene = scene;

    public Enumerator GetEnumerator() => new(_scene);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private ObjectWalk.Enumerator _objects;
        private IReadOnlyList<Component>? _components;
        private int _index;
        private T? _current;

        internal Enumerator(Scene scene)
        {
            _objects = new ObjectWalk.Enumerator(scene, activeOnly: true);
            _components = null;
            _index = 0;
            _current = null;
        }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (true)
            {
                if (_components != null)
                    while (++_index < _components.Count)
                        if (_components[_index] is T t and Component { IsDestroyed: false })
                        {
                            _current = t;
                            return true;
                        }
                if (!_objects.MoveNext())
                {
                    _components = null;
                    _current = null;
                    return false;
                }
                _components = _objects.Current.Components;
                _index = -1;
            }
        }

        public void Dispose()
        {
            _components = null;
            _current = null;
            _objects.Dispose();
        }

        public void Reset() => throw new NotSupportedException();
    }
}
