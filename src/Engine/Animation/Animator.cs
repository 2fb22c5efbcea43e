using Korvastad.Engine.Core;

namespace Korvastad.Engine.Animation;

/// <summary>
/// Named parameters (booleans, floats, triggers) that game code sets and figures read to choose their pose.
/// Unknown names read as false or 0 and come into being when first set. Switching the component off
/// freezes whatever it animates; the stored values stay as they are and can still be set.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private Parameter[] _parameters = new Parameter[16];
    private int _count;

    /// <summary>How many parameter slots exist (set ones and ones a reader has bound).</summary>
    public int ParameterCount => _count;

    public bool GetBool(string name) => Find(name, out int id) && _parameters[id].Bool;

    public void SetBool(string name, bool value) => SetBool(Slot(name), value);

    public float GetFloat(string name) => Find(name, out int id) ? _parameters[id].Float : 0f;

    public void SetFloat(string name, float value) => SetFloat(Slot(name), value);

    /// <summary>A boolean that stays true until the figure reacts to it (or <see cref="ResetTrigger(string)"/>).</summary>
    public void SetTrigger(string name)
    {
        int id = Slot(name);
        if (id >= 0)
        {
            _parameters[id].IsTrigger = true;
            SetBool(id, true);
        }
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, out int id))
        {
            SetBool(id, false);
        }
    }

    /// <summary>True once the parameter has been set (binding it for reading does not count).</summary>
    public bool HasParameter(string name) => Find(name, out int id) && _parameters[id].IsSet;

    /// <summary>
    /// A slot number for the name, made now if needed, that readers poll every frame without looking the
    /// name up again. The slot reads false and 0 until something sets it.
    /// </summary>
    public int GetParameterId(string name) => Slot(name);

    public bool GetBool(int id) => (uint)id < (uint)_count && _parameters[id].Bool;

    public float GetFloat(int id) => (uint)id < (uint)_count ? _parameters[id].Float : 0f;

    public bool HasParameter(int id) => (uint)id < (uint)_count && _parameters[id].IsSet;

    public bool IsTrigger(int id) => (uint)id < (uint)_count && _parameters[id].IsTrigger;

    /// <summary>
    /// How many times the boolean has turned from false to true. A reader that compares it with the count it
    /// saw last catches a short pulse (true, then false 0.1 s later) even if both happened between its looks.
    /// </summary>
    public int GetRiseCount(int id) => (uint)id < (uint)_count ? _parameters[id].Rises : 0;

    public void SetBool(int id, bool value)
    {
        if ((uint)id >= (uint)_count)
        {
            return;
        }

        ref var parameter = ref _parameters[id];
        parameter.IsSet = true;
        if (parameter.Bool == value)
        {
            return;
        }

        parameter.Bool = value;
        if (value)
        {
            parameter.Rises++;
        }
    }

    public void SetFloat(int id, float value)
    {
        if ((uint)id >= (uint)_count)
        {
            return;
        }

        ref var parameter = ref _parameters[id];
        parameter.IsSet = true;
        parameter.Float = value;
    }

    public void ResetTrigger(int id) => SetBool(id, false);

    private bool Find(string? name, out int id)
    {
        id = -1;
        return name != null && _ids.TryGetValue(name, out id);
    }

    private int Slot(string name)
    {
        if (Find(name, out int id))
        {
            return id;
        }

        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"Animator on '{GameObject.Name}': a parameter needs a name.");
            return -1;
        }

        if (_count == _parameters.Length)
        {
            Array.Resize(ref _parameters, _count * 2);
        }

        id = _count++;
        _parameters[id] = default;
        _ids.Add(name, id);
        return id;
    }

    private struct Parameter
    {
        public bool Bool;
        public float Float;
        public int Rises;
        public bool IsSet;
        public bool IsTrigger;
    }
}
