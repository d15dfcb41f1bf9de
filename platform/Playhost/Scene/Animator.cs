/*
 * Keeps a list of typed parameters that callers write by name hash. Each parameter computes its
 * hash once, on construction, with the same function callers use to get theirs, so the two match.
 * The setters share one path that finds the parameter by hash, checks its type and then writes the
 * value. A parameter must therefore be added before it is set.
 */
namespace Playhost;

public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>One parameter of an animation state machine.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>
    /// Only the setter matching Type writes its value; the other value properties keep their
    /// defaults.
    /// </summary>
    public float FloatValue { get; internal set; }

    public int IntValue { get; internal set; }

    public bool BoolValue { get; internal set; }

    /// <summary>How often the trigger was fired; the stand-in plays no states that would consume it.</summary>
    public int TriggerCount { get; internal set; }
}

/// <summary>An animation state machine reduced to its parameter table: states and clips are not played here.</summary>
public sealed class Animator : Behaviour
{
    private readonly List<AnimatorParameter> _parameters = [];

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var parameter = new AnimatorParameter(name, type);
        // Order counts: FindParameter returns the earliest entry with a hash, so a later one of
        // the same name is listed but not reached by the setters.
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>The name hash of a parameter: FNV-1a over the name's UTF-16 units.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The product has to wrap at 32 bits, and the cast may turn negative: "a" gives
        // 0xE40C292C, returned as -468965076.
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }

            return (int)hash;
        }
    }

    public AnimatorParameter? FindParameter(int nameHash)
    {
        foreach (var parameter in _parameters)
        {
            if (parameter.NameHash == nameHash)
            {
                return parameter;
            }
        }

        return null;
    }

    public void SetFloat(int nameHash, float value) => Set(nameHash, AnimatorParameterType.Float, p => p.FloatValue = value);

    public void SetInteger(int nameHash, int value) => Set(nameHash, AnimatorParameterType.Int, p => p.IntValue = value);

    public void SetBool(int nameHash, bool value) => Set(nameHash, AnimatorParameterType.Bool, p => p.BoolValue = value);

    public void SetTrigger(int nameHash) => Set(nameHash, AnimatorParameterType.Trigger, static p => p.TriggerCount++);

    private void Set(int nameHash, AnimatorParameterType type, Action<AnimatorParameter> set)
    {
        var parameter = FindParameter(nameHash);
        // The type must match exactly, without conversion: SetFloat on an Int parameter logs the
        // warning and changes nothing.
        if (parameter is null || parameter.Type != type)
        {
            PlayhostLog.LogFormat(LogType.Warning, this, "Parameter '{0}' of type {1} does not exist.", nameHash, type);
            return;
        }

        set(parameter);
    }
}
