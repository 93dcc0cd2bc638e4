namespace Kelvora.Shell;

public static class PathJoin
{
    /// <summary>
    /// Joins two parts of an address or path: A then B when A ends in "/", else A, "/" and B; an
    /// empty part gives the other; a B that begins with "/" gives B alone.
    /// </summary>
    public static string Join(string a, string b)
    {
        if (string.IsNullOrEmpty(a)) return b ?? "";
        if (string.IsNullOrEmpty(b)) return a;
        if (b.StartsWith('/')) return b;
        return a.EndsWith('/') ? a + b : a + "/" + b;
    }
}
