using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Hosting;

/// <summary>
/// Puts every class-level (static, writable) value of an assembly back to what it held when first seen,
/// so that each test starts the way a fresh process would. The first call for an assembly records the
/// values, so make it before any of that assembly's code has run. Class-level values are expected to be
/// plain values or references (a shared collection that is changed in place cannot be restored).
/// </summary>
public static class ClassValues
{
    private static readonly ConcurrentDictionary<Assembly, List<(FieldInfo Field, object? Value)>> Snapshots = new();

    public static void ResetAll(Assembly assembly, Func<Type, bool>? which = null)
    {
        var snapshot = Snapshots.GetOrAdd(assembly, Record);
        foreach (var (field, value) in snapshot)
        {
            if (which == null || which(field.DeclaringType!))
            {
                field.SetValue(null, value);
            }
        }
    }

    private static List<(FieldInfo, object?)> Record(Assembly assembly)
    {
        var fields = new List<(FieldInfo, object?)>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition)
            {
                continue;
            }

            var statics = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            bool any = false;
            foreach (var field in statics)
            {
                if (!field.IsLiteral && !field.IsInitOnly)
                {
                    any = true;
                    break;
                }
            }

            if (!any)
            {
                continue;
            }

            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var field in statics)
            {
                if (!field.IsLiteral && !field.IsInitOnly)
                {
                    fields.Add((field, field.GetValue(null)));
                }
            }
        }

        return fields;
    }
}
