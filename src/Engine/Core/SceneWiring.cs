using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Core;

/// <summary>
/// Marks a scene-set reference or text that a scene may leave empty by design, because the component copes
/// without it; the wiring check passes it by.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MayBeAbsentAttribute : Attribute;

/// <summary>
/// Marks a public reference that the component or the game fills while running, not the scene builder, so a
/// freshly built scene has it empty; the wiring check passes it by.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SetAtRunTimeAttribute : Attribute;

/// <summary>
/// An array numbered the way its objects are named ("wheel1" to "wheel5"): the entries before this index are
/// left empty by design, every later one must be wired.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FilledFromAttribute(int first) : Attribute
{
    public int First { get; } = first;
}

/// <summary>One scene-set reference or text that a scene builder left empty.</summary>
/// <param name="ComponentType">The component's type name.</param>
/// <param name="ObjectPath">The component's object, with its parents: "Canvas/ui_garage/top_bar".</param>
/// <param name="Member">The field or property, with the empty entry's index for arrays and lists: "points[2]".</param>
public readonly record struct MissingWire(string ComponentType, string ObjectPath, string Member)
{
    public override string ToString() => $"{ComponentType} on '{ObjectPath}': '{Member}' is not wired";
}

/// <summary>A scene was built with scene-set references left empty; the message names every one.</summary>
public sealed class SceneWiringException : Exception
{
    public SceneWiringException(string sceneName, IReadOnlyList<MissingWire> missing)
        : base(Describe(sceneName, missing))
    {
        SceneName = sceneName;
        Missing = [.. missing];
    }

    public string SceneName { get; }

    public IReadOnlyList<MissingWire> Missing { get; }

    private static string Describe(string sceneName, IReadOnlyList<MissingWire> missing)
    {
        var text = new StringBuilder();
        text.Append("Scene '").Append(sceneName).Append("' was built with ").Append(missing.Count)
            .Append(missing.Count == 1 ? " reference" : " references")
            .Append(" not wired (wire each in the scene's builder, or mark it [MayBeAbsent], [SetAtRunTime] or [FilledFrom(n)] where leaving it empty is by design):");
        foreach (var wire in missing)
        {
            text.Append('\n').Append("  ").Append(wire.ToString());
        }

        return text.ToString();
    }
}

/// <summary>
/// The check that every scene-set reference of a component was filled by the scene's builder: each public
/// instance field and each public settable property whose type is a scene object, a transform, a component
/// (interface elements included), a sound clip, a texture, a template, a material, a text, or an array or
/// list of them must hold a value (a text one that is not empty), and an array or list no empty entry.
/// Members marked <see cref="MayBeAbsentAttribute"/> or <see cref="SetAtRunTimeAttribute"/> are passed by;
/// <see cref="FilledFromAttribute"/> lets the first entries of an array stay empty.
/// </summary>
public static class SceneWiring
{
    private static readonly ConcurrentDictionary<Type, WireMember[]> MembersByType = new();

    /// <summary>
    /// Checks every component of the scene whose type is in scope, adding each empty reference to
    /// <paramref name="missing"/>; returns how many references (array and list entries included) it read.
    /// </summary>
    public static int Check(Scene scene, Func<Type, bool> inScope, List<MissingWire> missing)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(inScope);
        ArgumentNullException.ThrowIfNull(missing);
        int read = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (gameObject.IsDestroyed)
            {
                continue;
            }

            var components = gameObject.Components;
            for (int j = 0; j < components.Count; j++)
            {
                var component = components[j];
                if (!component.IsDestroyed && inScope(component.GetType()))
                {
                    read += Check(component, missing);
                }
            }
        }

        return read;
    }

    /// <summary>Checks one component; returns how many references it read.</summary>
    public static int Check(Component component, List<MissingWire> missing)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(missing);
        int read = 0;
        foreach (var member in MembersOf(component.GetType()))
        {
            object? value = member.Read(component);
            read++;
            if (IsEmpty(value))
            {
                missing.Add(new MissingWire(component.GetType().Name, PathOf(component.GameObject), member.Name));
                continue;
            }

            if (value is IList list)
            {
                read += CheckEntries(component, member.Name, list, member.FirstFilled, missing);
            }
        }

        return read;
    }

    /// <summary>The object's name under its parents' names, so that objects of one name can be told apart.</summary>
    private static string PathOf(GameObject gameObject)
    {
        string path = gameObject.Name;
        for (var parent = gameObject.Transform.Parent; parent != null; parent = parent.Parent)
        {
            path = parent.GameObject.Name + "/" + path;
        }

        return path;
    }

    private static int CheckEntries(Component component, string name, IList list, int first, List<MissingWire> missing)
    {
        int read = 0;
        for (int i = Math.Max(0, first); i < list.Count; i++)
        {
            object? entry = list[i];
            read++;
            if (IsEmpty(entry))
            {
                missing.Add(new MissingWire(component.GetType().Name, PathOf(component.GameObject), EntryName(name, i)));
            }
            else if (entry is IList inner)
            {
                // Sets of arrays ([set][corner]) are numbered only at the outer level.
                read += CheckEntries(component, EntryName(name, i), inner, 0, missing);
            }
        }

        return read;
    }

    private static bool IsEmpty(object? value) => value == null || value is string { Length: 0 };

    private static string EntryName(string name, int index) =>
        name + "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    private static WireMember[] MembersOf(Type type) => MembersByType.GetOrAdd(type, static t => FindMembers(t));

    private static WireMember[] FindMembers(Type type)
    {
        var found = new List<WireMember>();
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        foreach (var field in type.GetFields(Public))
        {
            if (IsSceneReference(field.FieldType) && !IsPassedBy(field))
            {
                found.Add(new WireMember(field.Name, field.GetValue, FirstFilled(field)));
            }
        }

        foreach (var property in type.GetProperties(Public))
        {
            if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true
                && property.SetMethod?.IsPublic == true && IsSceneReference(property.PropertyType) && !IsPassedBy(property))
            {
                found.Add(new WireMember(property.Name, property.GetValue, FirstFilled(property)));
            }
        }

        return [.. found];
    }

    private static bool IsPassedBy(MemberInfo member) =>
        member.IsDefined(typeof(MayBeAbsentAttribute), true) || member.IsDefined(typeof(SetAtRunTimeAttribute), true);

    private static int FirstFilled(MemberInfo member) => member.GetCustomAttribute<FilledFromAttribute>(true)?.First ?? 0;

    private static bool IsSceneReference(Type type)
    {
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
            || type == typeof(AudioClip) || type == typeof(Texture) || type == typeof(Template) || type == typeof(Material)
            || type == typeof(string))
        {
            return true;
        }

        if (type.IsArray)
        {
            return IsSceneReference(type.GetElementType()!);
        }

        if (type.IsGenericType && typeof(IList).IsAssignableFrom(type))
        {
            var arguments = type.GetGenericArguments();
            return arguments.Length == 1 && IsSceneReference(arguments[0]);
        }

        return false;
    }

    private sealed record WireMember(string Name, Func<object?, object?> Read, int FirstFilled);
}
