using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] mark what a clone copies; the formatter itself is not used.
#pragma warning disable SYSLIB0050

namespace Platform;

/// <summary>
/// Instantiation: a deep clone of an object tree with every component's field values.
/// References that lead inside the cloned tree are re-pointed to their clones; references
/// outside it are kept. Arrays, lists and [Serializable] classes are copied element by element;
/// delegates, read-only and [NonSerialized] fields, and objects of other classes keep the values
/// that the clone's constructor gave them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> holdsReferences = new();
    private static readonly object Skip = new();

    public static T Instantiate<T>(T original, Transform? parent) where T : HostObject
    {
        if (!HostObject.Alive(original)) throw new ArgumentException("the object to instantiate is none", nameof(original));
        var source = original switch
        {
            SceneObject s => s,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only scene objects and components can be instantiated", nameof(original)),
        };

        var map = new Dictionary<HostObject, HostObject>(ReferenceEqualityComparer.Instance);
        var objects = new List<SceneObject>();
        var clone = CloneTree(source, map, objects);
        clone.name = source.name + "(Clone)";
        foreach (var (from, to) in map)
        {
            if (from is Transform ft) ((Transform)to).CopyFrom(ft);
            else if (from is Component fc) CopyFields(fc, to, map);
        }
        foreach (var (from, to) in map)
            if (from is Component fc and not Transform) ((Component)to).OnCloned(fc);

        // Registered while the whole tree is inactive, so that creation callbacks run once
        // everything is in place, in tree order.
        foreach (var o in objects)
            foreach (var c in o.components.ToArray())
                Lifecycle.Created(c);
        if (parent is not null) clone.transform.SetParent(parent, false);
        else
        {
            Scenes.AddRoot(clone);
            Lifecycle.RefreshActive(clone);
        }
        return (T)map[original];
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<HostObject, HostObject> map, List<SceneObject> objects)
    {
        var o = new SceneObject(src.name, src.transform is RectTransform, Scenes.ActiveHandle, register: false)
        {
            tag = src.tag,
            layer = src.layer,
        };
        o.activeSelf = src.activeSelf;
        o.activeInHierarchy = false;
        objects.Add(o);
        map[src] = o;
        map[src.transform] = o.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            o.Attach(copy);
            if (c is Behaviour b) ((Behaviour)copy).enabled = b.enabled;
            map[c] = copy;
        }
        foreach (var ch in src.children)
        {
            if (ch.IsDestroyed) continue;
            var cc = CloneTree(ch, map, objects);
            cc.parentObject = o;
            o.children.Add(cc);
        }
        return o;
    }

    private static void CopyFields(object from, object to, Dictionary<HostObject, HostObject> map, int depth = 0)
    {
        foreach (var f in Fields(from.GetType()))
        {
            var v = CopyValue(f.GetValue(from), map, depth);
            if (!ReferenceEquals(v, Skip)) f.SetValue(to, v);
        }
    }

    private static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(HostObject) && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });

    private static bool HoldsReferences(Type t) => holdsReferences.GetOrAdd(t, static type =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (f.FieldType != type && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HoldsReferences(f.FieldType))));

    private static object? CopyValue(object? v, Dictionary<HostObject, HostObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case HostObject h: return map.TryGetValue(h, out var inside) ? inside : h;
            case Delegate: return Skip;
        }
        var t = v.GetType();
        if (depth > 32) return v;
        if (t.IsValueType)
        {
            // A stored struct is a value: its arrays, lists and references into the tree are copied
            // like a class's. The box from GetValue is already a copy, so it is filled in place.
            if ((t.Attributes & TypeAttributes.Serializable) != 0 && HoldsReferences(t)) CopyFields(v, v, map, depth + 1);
            return v;
        }
        if (v is Array a)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++)
            {
                var e = CopyValue(a.GetValue(i), map, depth + 1);
                copy.SetValue(ReferenceEquals(e, Skip) ? null : e, i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src)
            {
                var e = CopyValue(item, map, depth + 1);
                copy.Add(ReferenceEquals(e, Skip) ? null : e);
            }
            return copy;
        }
        if ((t.Attributes & TypeAttributes.Serializable) != 0)
        {
            object copy = t.GetConstructor(Type.EmptyTypes) is not null
                ? Activator.CreateInstance(t)!
                : RuntimeHelpers.GetUninitializedObject(t);
            CopyFields(v, copy, map, depth + 1);
            return copy;
        }
        return Skip;
    }
}
