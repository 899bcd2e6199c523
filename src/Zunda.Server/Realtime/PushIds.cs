using System.Security.Cryptography;

namespace Zunda.Server.Realtime;

/// <summary>
/// Keys for POSTed children: 8 characters of milliseconds then 12 random ones, from an alphabet in ASCII order,
/// so keys sort by creation time; within one millisecond the random part counts up. Not thread-safe.
/// </summary>
internal sealed class PushIds
{
    public const int Length = 20;
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly int[] random = new int[12];
    private long lastMs = -1;

    public string Next(long nowMs)
    {
        if (nowMs <= lastMs)
        {
            nowMs = lastMs;
            var i = 11;
            while (i >= 0 && random[i] == 63) random[i--] = 0;
            if (i < 0) { nowMs = ++lastMs; Fill(); }
            else random[i]++;
        }
        else
        {
            lastMs = nowMs;
            Fill();
        }
        var key = new char[Length];
        var ms = nowMs;
        for (var i = 7; i >= 0; i--) { key[i] = Alphabet[(int)(ms % 64)]; ms /= 64; }
        for (var i = 0; i < 12; i++) key[8 + i] = Alphabet[random[i]];
        return new string(key);
    }

    private void Fill()
    {
        for (var i = 0; i < 12; i++) random[i] = RandomNumberGenerator.GetInt32(64);
    }
}
