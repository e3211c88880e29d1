using System.Security.Cryptography;
using System.Text;

namespace Zundle.AppServer;

/// <summary>
/// Transfer codes: twelve characters from an alphabet without the look-alikes 0/O and 1/I, drawn from the
/// system's cryptographic generator (about 60 bits, so a code cannot be guessed). A player may type the letters
/// in lower case; anything else that is not exactly such a code is refused before it reaches the store.
/// </summary>
public static class TransferCode
{
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";
    public const int Length = 12;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code in its stored form (upper case), or false when <paramref name="input"/> is not a code.</summary>
    public static bool TryNormalize(string? input, out string code)
    {
        code = "";
        if (input is null || input.Length != Length) return false;
        Span<char> chars = stackalloc char[Length];
        for (var i = 0; i < Length; i++)
        {
            var c = input[i];
            // ASCII only before changing case: culture-aware upper-casing would turn some non-ASCII letters into ours
            if (c is >= 'a' and <= 'z') c = (char)(c - ('a' - 'A'));
            if (Alphabet.IndexOf(c) < 0) return false;
            chars[i] = c;
        }
        code = new string(chars);
        return true;
    }

    /// <summary>The store keeps only a hash of each code, so a copy of its file hands out no codes.</summary>
    public static string Hash(string normalizedCode) =>
        Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(normalizedCode)));

    /// <summary>
    /// What a log line may show of a typed code: a short tag of its hash and its length, enough to tell two
    /// requests apart and nothing to type back in.
    /// </summary>
    public static string LogTag(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "(empty)";
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(input)));
        return "#" + hash[..8] + " (" + input.Length + " chars)";
    }
}
