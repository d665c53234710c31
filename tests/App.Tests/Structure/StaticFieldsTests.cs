using System.Reflection;
using System.Runtime.CompilerServices;

namespace App.Tests.Structure;

/// <summary>
/// The app keeps its state on the engine: a static field of the app assembly
/// may only hold a constant or a value nobody can change. Anything else would
/// survive from one engine to the next and leak between tests that run at once.
/// </summary>
public sealed class StaticFieldsTests
{
    /// <summary>
    /// Static fields the check cannot prove unchangeable but that hold no app
    /// state, each with the reason it may stay.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Connectivity.ReplyCutter.Deleted"] = "a fixed set of characters to search for; it offers no way to change it",
    };

    private static readonly Assembly AppAssembly = typeof(global::Connectivity.Connectivity).Assembly;

    [Fact]
    public void The_app_keeps_no_changeable_static_field()
    {
        var offending = StaticFields(AppAssembly)
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && IsUnchangeable(f.GetValue(null)?.GetType() ?? f.FieldType, [])))
            .Select(Describe)
            .Where(name => !Allowed.ContainsKey(name))
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(offending.Count == 0,
            "Static fields that keep changeable state (keep it on the engine instead):\n" + string.Join('\n', offending));
    }

    [Fact]
    public void Every_allowed_exception_still_exists()
    {
        var present = StaticFields(AppAssembly).Select(Describe).ToHashSet(StringComparer.Ordinal);

        Assert.All(Allowed.Keys, name => Assert.Contains(name, present));
    }

    private static IEnumerable<FieldInfo> StaticFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    // Lambda caches, closures and generated pattern matchers hold no state of
    // ours; an auto-property's backing field is named after the property and
    // checked like any field.
    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false))
            {
                return true;
            }
        }
        return false;
    }

    private static string Describe(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    /// <summary>
    /// Whether no value of the type can change once made: text, numbers,
    /// enums, delegates, read-only wrappers and immutable collections of such
    /// values, and types whose fields are all read-only and of such types.
    /// </summary>
    private static bool IsUnchangeable(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || typeof(Delegate).IsAssignableFrom(type))
        {
            return true;
        }
        if (type.IsArray || type.IsPointer || type.IsInterface || type.IsAbstract)
        {
            return false;
        }
        if (type.IsGenericType && (type.Namespace == "System.Collections.Immutable" || type.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>)))
        {
            return type.GetGenericArguments().All(t => IsUnchangeable(t, seen));
        }
        if (!type.IsValueType && !type.IsSealed && seen.Count > 0)
        {
            return false; // a field of this type could hold a changeable subclass
        }
        if (!seen.Add(type))
        {
            return true; // already being checked further up
        }
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct held in a read-only field cannot be changed in place; a class's fields must be read-only themselves.
                if ((!type.IsValueType && !field.IsInitOnly) || !IsUnchangeable(field.FieldType, seen))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
