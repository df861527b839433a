namespace Skyshield.Engine.Platform;

/// <summary>What the game asks of the app around it. The host loop ends once quit is asked for.</summary>
public sealed class AppServices
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
