using System.Reflection;

namespace Korvastad.Engine;

/// <summary>
/// Puts every class-level (static) value of an assembly back to its initial value, so that each test
/// starts the way a fresh process would.
/// </summary>
public static class ClassValues
{
    public static void ResetAll(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || !HasMutableStatics(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsLiteral && !field.IsInitOnly)
                {
                    field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
                }
            }

            // Running the type's initializer again gives back the values its declarations start with.
            type.TypeInitializer?.Invoke(null, null);
        }
    }

    private static bool HasMutableStatics(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (!field.IsLiteral && !field.IsInitOnly && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            {
                return true;
            }
        }

        return false;
    }
}
