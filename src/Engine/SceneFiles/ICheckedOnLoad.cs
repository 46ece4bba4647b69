namespace Frostling.Engine;

/// <summary>
/// A value written in a scene file that can tell, once all its fields are bound, whether it makes
/// sense (a click naming a method its target has, for example). The loader asks it and reports the
/// answer as an error at the value, so a mistake shows when the file loads instead of at run time.
/// </summary>
public interface ICheckedOnLoad
{
    /// <summary>What is wrong with the bound value, or null when nothing is.</summary>
    string? CheckOnLoad();
}
