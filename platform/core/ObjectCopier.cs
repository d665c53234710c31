/*
 * Copying runs in two passes over one map from originals to their copies. CloneTree first builds
 * objects and bare components, filling the map as it goes. CopyFields then sets each component's
 * fields through CopyValue, which looks references up in that map. The passes can't be merged,
 * because a field may point at a sibling that is cloned later. Activation comes last, when both
 * are done.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Copies an object tree with its components and their field values. Fields
/// that point into the copied tree (objects, components, transforms, also
/// inside lists, arrays, delegates and <see cref="ICopyable"/> values) point
/// at the copies; anything else is shared. The copy's hooks run once the whole
/// tree is built, as for any new object.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Weak keys let an entry go together with its type, so the cache doesn't keep a type loaded.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// With a null parent the copy becomes a root in the engine's scene for new objects, which need
    /// not be the source's scene.
    /// </summary>
    public static SceneObject Copy(SceneObject source, SceneObject? parent)
    {
        var engine = source.Engine;
        // Keys compare by reference, so a component type that overrides Equals can't make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(engine, source, parent, map);
        object? Remap(object? value) => value is not null && map.TryGetValue(value, out var copy) ? copy : value;

        foreach (var (original, copy) in map.ToList())
        {
            if (original is Component from && copy is Component to)
            {
                CopyFields(from, to, Remap);
            }
        }
        engine.Lifecycle.ActivateTree(root);
        return root;
    }

    private static SceneObject CloneTree(Engine engine, SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(engine, source.Name, parent)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        // Inactive until the whole tree exists, so no hook sees half a copy.
        copy.SetActiveWithoutHooks(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            // A skipped component gets no map entry, so fields that refer to it keep pointing at
            // the original.
            if (component.IsDestroyedFlag)
            {
                continue;
            }
            // No constructor or field initialiser runs here; fields declared below Component stay
            // at their defaults until CopyFields fills them.
            var clone = (Component)RuntimeHelpers.GetUninitializedObject(component.GetType());
            clone.InitialiseForCopy(component.IsEnabled);
            copy.AttachWithoutHooks(clone);
            map[component] = clone;
        }
        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed)
            {
                CloneTree(engine, child, copy, map);
            }
        }
        copy.SetActiveWithoutHooks(source.ActiveSelf);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Func<object?, object?> remap)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), remap));
        }
    }

    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            // Tested before ICopyable, so a component that also implements it is looked up in the
            // map, not copied again.
            case SceneObject or Component or Transform:
                return remap(value);
            case string:
                return value;
            case ICopyable copyable:
                return copyable.CopyFor(remap);
            case Delegate d:
                return CopyDelegate(d, remap);
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(CopyValue(copy.GetValue(i), remap), i);
                }
                return copy;
            }
            // Only an exact List<T> is rebuilt; a subclass or a Dictionary falls through to the
            // default case and is shared unless it is ICopyable.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(CopyValue(item, remap));
                }
                return copy;
            }
            default:
                return value;
        }
    }

    private static Delegate? CopyDelegate(Delegate d, Func<object?, object?> remap)
    {
        Delegate? result = null;
        // Each handler is rebound on its own and order is kept: with A in the tree and B outside,
        // [A.Run, B.Run] becomes [copy of A.Run, B.Run]. Static handlers have a null target and
        // stay as they are.
        foreach (var single in d.GetInvocationList())
        {
            var target = remap(single.Target);
            var copy = ReferenceEquals(target, single.Target) || target is null
                ? single
                : Delegate.CreateDelegate(single.GetType(), target, single.Method);
            result = Delegate.Combine(result, copy);
        }
        return result;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetValue(type, t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up level by level because reflection on a derived type omits private fields of its
        // bases; DeclaredOnly stops inherited ones from being listed twice. Component's own fields
        // are left out, so a copy keeps its own owner.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            fields.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return fields.ToArray();
    });
}
