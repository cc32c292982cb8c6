/// <summary>How many levels each vehicle class offers in the level list.</summary>
public static class LevelCatalog
{
    /// <summary>Levels per class; indices run from 0 to 39. Beyond the shipped layouts a class plays its layouts round again.</summary>
    public const int LevelsPerClass = 40;
}
