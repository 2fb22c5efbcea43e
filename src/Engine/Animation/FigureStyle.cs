namespace Korvastad.Engine.Animation;

/// <summary>How a figure's hair is cut and shaped.</summary>
public enum HairStyle
{
    /// <summary>A short cap over the crown.</summary>
    Short,

    /// <summary>Close to the scalp.</summary>
    Cropped,

    /// <summary>A full, rounded mass over the crown.</summary>
    Curly,

    /// <summary>Down over the back to the shoulder blades.</summary>
    Long,

    /// <summary>Tied at the back and hanging to the nape.</summary>
    Ponytail,

    /// <summary>Gathered into a knot at the back of the crown.</summary>
    Bun,

    /// <summary>A rounded cut to the chin all round.</summary>
    Bob,
}

/// <summary>What a figure wears on its legs; the top is a shirt with short or long sleeves.</summary>
public enum LegWear
{
    Trousers,
    Shorts,

    /// <summary>A flared skirt to the knees over bare legs.</summary>
    Skirt,
}

/// <summary>A figure's hair and the cut of its clothes; the colours are <see cref="FigureColors"/>.</summary>
public readonly record struct FigureStyle(HairStyle Hair, bool LongSleeves, LegWear Legs)
{
    public static FigureStyle DefaultMan => new(HairStyle.Short, false, LegWear.Trousers);

    public static FigureStyle DefaultWoman => new(HairStyle.Long, false, LegWear.Skirt);

    public static FigureStyle DefaultFor(Sex sex) => sex == Sex.Woman ? DefaultWoman : DefaultMan;
}
