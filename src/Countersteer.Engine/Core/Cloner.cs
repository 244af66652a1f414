/*
 * Duplicates a GameObject tree in two passes. CopyTree first makes raw copies of objects and
 * components and records each original and its copy in a map; Remap then walks the reference
 * fields of the copied components and uses that map to redirect them. The second pass needs the
 * first to be complete, because a component may refer to one that is copied later. Which fields
 * are reset or remapped is worked out by reflection once per type and cached in plans.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Countersteer.Engine;

/// <summary>
/// Copies an object tree with its components. References to objects and components inside the copied tree
/// are pointed at their copies (also inside arrays, lists and [Serializable] records); references outside it,
/// assets (meshes, materials, clips) and other plain objects are shared; events and [NonCloned] fields are reset.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. It copies fields bit for bit
    /// without running a constructor, which leaves every reference shared until it is reset or
    /// remapped.
    /// </summary>
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The fields of one type that need work after a memberwise copy: reset ones are cleared, remap
    /// ones hold references that may need a new target. Fields in neither list keep the copied
    /// value.
    /// </summary>
    sealed class FieldPlan
    {
        public FieldInfo[] reset = [];
        public FieldInfo[] remap = [];
    }

    static readonly ConcurrentDictionary<Type, FieldPlan> plans = new();

    /// <summary>
    /// Returns the counterpart of what was passed in: the new GameObject for an object, or the
    /// matching component in the copied tree for a component, whose whole GameObject is copied
    /// either way.
    /// </summary>
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldStays) where T : EngineObject
    {
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}; only objects and components"),
        };
        if (source.destroyed) throw new ArgumentException("cannot instantiate a destroyed object");

        // Maps originals to copies by identity, so two distinct objects that compare equal still
        // get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Lifecycle.BeginDefer();
        GameObject copy;
        try
        {
            copy = CopyTree(source, map);
            copy.name = source.name + "(Clone)";
            // Taken as an array because Remap adds copied arrays, lists and records to the map,
            // and adding to a dictionary while enumerating it throws.
            var pairs = map.Where(p => p.Key is Component).ToArray();
            foreach (var (from, to) in pairs) Remap(to, map);
            // Runs in its own loop after all remapping, so a hook that looks at another copied
            // component finds its references already redirected.
            foreach (var (from, to) in pairs) ((Component)to).OnCloned((Component)from);

            var scene = SceneManager.ActiveSceneForCreation;
            scene.AddRoot(copy);
            if (parent is not null) copy.transform.SetParent(parent, worldStays);
            // Set after parenting, so an explicit position or rotation overrides what SetParent
            // leaves.
            if (position is Vector3 p) copy.transform.position = p;
            if (rotation is Quaternion r) copy.transform.rotation = r;
            foreach (var c in EnumerateComponents(copy)) Lifecycle.Added(c);
        }
        finally
        {
            // In a finally so that BeginDefer is matched even when copying or a hook throws.
            Lifecycle.EndDefer();
        }
        return original is GameObject ? (T)(object)copy : (T)map[original];
    }

    static IEnumerable<Component> EnumerateComponents(GameObject go)
    {
        foreach (var c in go.components) yield return c;
        foreach (var child in go.transform.children)
            foreach (var c in EnumerateComponents(child.gameObject)) yield return c;
    }

    /// <summary>
    /// Copies one object, its components and then its children, depth first and in source order.
    /// Destroyed components and children are skipped and get no map entry, so references to them
    /// are not redirected.
    /// </summary>
    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name, null, false);
        map[src] = dst;
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSilently(src.activeSelf);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            // The raw copy still carries the original's owner and identity; the next lines replace
            // them before anything else uses it.
            var cc = (Component)memberwiseClone.Invoke(c, null)!;
            cc.gameObject = dst;
            cc.destroyed = false;
            cc.TakeNewId();
            ResetPlanFields(cc);
            if (cc is Transform ct)
            {
                InitTransformCopy(ct, (Transform)c);
                dst.SetTransformForClone(ct);
            }
            else dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            var cd = CopyTree(child.gameObject, map);
            dst.transform.AttachChildRaw(cd.transform);
        }
        return dst;
    }

    // A memberwise copy of a transform would share the child list and parent; rebuild those.
    static void InitTransformCopy(Transform copy, Transform src)
    {
        var fresh = new Transform();
        // Overwrites every field declared by Transform itself with a new instance's value, so the
        // copy takes over that instance's own containers. DeclaredOnly leaves the inherited owner
        // and id, already set by CopyTree, alone.
        foreach (var f in typeof(Transform).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            f.SetValue(copy, f.GetValue(fresh));
        copy.CopyLocalFrom(src);
    }

    static void ResetPlanFields(Component c)
    {
        var plan = PlanFor(c.GetType());
        // Reset means zero or null, not the field's initialiser: a [NonCloned] float declared as
        // 1f becomes 0 in the copy. A copied AudioSource thus starts with playing false and head
        // 0.
        foreach (var f in plan.reset)
            f.SetValue(c, f.FieldType.IsValueType ? RuntimeHelpers.GetUninitializedObject(f.FieldType) : null);
    }

    static void Remap(object target, Dictionary<object, object> map)
    {
        // Transforms are skipped because CopyTree has already rebuilt their links.
        if (target is Transform) return;
        var plan = PlanFor(target.GetType());
        foreach (var f in plan.remap)
        {
            var v = f.GetValue(target);
            if (v is null) continue;
            var nv = MapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    /// <summary>
    /// Gives the value a copied field should hold: the recorded copy if there is one, a new copy
    /// for one-dimensional arrays, List&lt;&gt; and serializable classes, otherwise the same
    /// reference.
    /// </summary>
    static object? MapValue(object v, Dictionary<object, object> map)
    {
        // Looked up first, so two fields that share one list still share one copied list, and
        // cycles end here.
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case GameObject or Component:
                return v;
            case EngineObject:
                return v; // assets are shared
            case string:
                return v;
            case Array arr when arr.Rank == 1:
            {
                var et = arr.GetType().GetElementType()!;
                if (!NeedsDeep(et)) { var copyArr = (Array)arr.Clone(); map[v] = copyArr; return copyArr; }
                var na = Array.CreateInstance(et, arr.Length);
                // Recorded before the elements are visited, so an element that leads back to this
                // array finds the copy instead of recursing forever.
                map[v] = na;
                for (int i = 0; i < arr.Length; i++)
                {
                    var e = arr.GetValue(i);
                    na.SetValue(e is null ? null : MapValue(e, map), i);
                }
                return na;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                map[v] = nl;
                var et = v.GetType().GetGenericArguments()[0];
                bool deep = NeedsDeep(et);
                foreach (var e in list) nl.Add(deep && e is not null ? MapValue(e, map) : e);
                return nl;
            }
        }
        var t = v.GetType();
        if (t.IsClass && IsSerializable(t) && !typeof(Delegate).IsAssignableFrom(t))
        {
            var copy = memberwiseClone.Invoke(v, null)!;
            map[v] = copy;
            Remap(copy, map);
            return copy;
        }
        return v;
    }

    static bool IsSerializable(Type t) => t.IsDefined(typeof(SerializableAttribute), false);

    /// <summary>
    /// Tells by element type whether elements must go through MapValue. float[] and
    /// List&lt;string&gt; are copied as they stand, while AudioSource[] is mapped one by one;
    /// object, interface and abstract types count because the actual element may be anything.
    /// </summary>
    static bool NeedsDeep(Type t) =>
        !t.IsValueType && t != typeof(string) && (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || IsSerializable(t) || t.IsArray || t.IsGenericType || t.IsInterface || t.IsAbstract);

    static FieldPlan PlanFor(Type type) => plans.GetOrAdd(type, static t =>
    {
        var reset = new List<FieldInfo>();
        var remap = new List<FieldInfo>();
        foreach (var f in AllFields(t))
        {
            if (f.DeclaringType == typeof(EngineObject) || f.DeclaringType == typeof(Transform)) continue;
            if (f.IsDefined(typeof(NonClonedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                reset.Add(f);
                continue;
            }
            // CopyTree has already set the owner on the copy.
            if (f.Name == "<gameObject>k__BackingField" || f.Name == "go") continue;
            // Value types and strings are complete after the memberwise copy.
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) remap.Add(f);
        }
        return new FieldPlan { reset = reset.ToArray(), remap = remap.ToArray() };
    });

    static IEnumerable<FieldInfo> AllFields(Type t)
    {
        // Climbs the base classes one at a time because GetFields on a derived type does not
        // return private fields declared in its bases.
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }
}
