namespace Stumpvale.Platform;

/// <summary>A loaded scene: the objects its builder created.</summary>
public sealed class Scene
{
    public string name { get; }
    internal Scene(string name) => this.name = name;
    public override string ToString() => name;
}
