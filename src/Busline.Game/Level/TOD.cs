namespace Busline.Game.Level;

/// <summary>A level's time of day (the same values as the city's lighting: Day 0, Dusk 1, Night 2).</summary>
public enum TOD
{
    Day = 0,
    Dusk = 1,
    Night = 2,
}
