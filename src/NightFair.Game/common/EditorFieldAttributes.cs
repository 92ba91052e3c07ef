namespace NightFair.Game.Common;

// Marks for the scene editor's inspector. At run time only MyRangeAttribute is read
// (through PublicMethod.GetMyRange).

/// <summary>A value limited to a range: the integer pair or the float pair, the other staying 0.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MyRangeAttribute : Attribute
{
    public readonly int min_i;
    public readonly int max_i;
    public readonly float min_f;
    public readonly float max_f;

    public MyRangeAttribute(int arg_min, int arg_max)
    {
        min_i = arg_min;
        max_i = arg_max;
    }

    public MyRangeAttribute(float arg_min, float arg_max)
    {
        min_f = arg_min;
        max_f = arg_max;
    }

    public int MinI => min_i;
    public int MaxI => max_i;
    public float MinF => min_f;
    public float MaxF => max_f;
}

/// <summary>A pair of values chosen between two limits.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxRangeAttribute : Attribute
{
    public readonly float minLimit;
    public readonly float maxLimit;

    public MinMaxRangeAttribute(float minLimit, float maxLimit)
    {
        this.minLimit = minLimit;
        this.maxLimit = maxLimit;
    }
}

/// <summary>An enumeration edited as a set of flags.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumFlags : Attribute
{
}

/// <summary>A number shown in decimal form.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InspectorToDecimal : Attribute
{
}

/// <summary>A choice among the project's sorting layers.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SortingLayerAttribute : Attribute
{
}
