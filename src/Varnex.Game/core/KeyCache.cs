using System.Diagnostics.CodeAnalysis;

namespace Varnex.Game;

/// <summary>
/// A stored key made from numbers that seldom change (a floor, an id, an index), kept until they do: the keys are
/// read at every payment step, and building them each time would make a string per coin paid.
/// </summary>
internal struct KeyCache
{
    private string? _key;
    private int _a, _b;

    public readonly bool TryGet(int a, int b, [NotNullWhen(true)] out string? key)
    {
        key = _key;
        return key is not null && _a == a && _b == b;
    }

    public string Keep(int a, int b, string key)
    {
        _a = a;
        _b = b;
        _key = key;
        return key;
    }
}
