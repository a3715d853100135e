using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>Keeps its object alive across scene loads (the splash's long-lived objects carry it).</summary>
public sealed class DoNotDestroy : Component
{
    protected override void Start() => GameObject.DontDestroyOnLoad(gameObject);
}
