using System.Diagnostics.CodeAnalysis;

namespace Stumpvale.Game.Art;

/// <summary>Pictures drawn once, by whichever thread first needs them; a second asker waits for the first.</summary>
public static class Once
{
    public static Lazy<T>[] Each<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int count, Func<int, T> make)
    {
        var a = new Lazy<T>[count];
        for (int i = 0; i < count; i++) { int k = i; a[i] = new Lazy<T>(() => make(k), LazyThreadSafetyMode.ExecutionAndPublication); }
        return a;
    }
}
