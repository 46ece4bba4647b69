namespace Frostling.Engine.Tests.SceneFiles.Other;

/// <summary>Shares its simple name with <see cref="SceneFiles.Twin"/>, so files must write its full name.</summary>
public sealed class Twin : Component
{
    public int b;
}
