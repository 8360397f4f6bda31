namespace Plat.Framework;

/// <summary>The language the game shows.</summary>
public interface ILocalizationModule
{
    /// <summary>The language in effect.</summary>
    Language CurrentLanguage { get; set; }
}
