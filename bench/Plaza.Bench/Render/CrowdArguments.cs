using System.Globalization;

namespace Plaza.Bench.Render;

/// <summary>
/// The crowd variant of the render bench: "--bodies N [--city R]" becomes the desktop host's settings for N
/// dressed bodies walking and emoting with name tags round the plaza of region R's city (New York unless
/// given), at quality level 3. Goals: 30 fps or more at 60 bodies, no gen0 collection in the measured stretch.
/// </summary>
internal static class CrowdArguments
{
    public static string[] Translate(string[] args)
    {
        int bodies = -1, city = 5;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--bodies" && i + 1 < args.Length) bodies = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--city" && i + 1 < args.Length) city = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else rest.Add(args[i]);
        }
        if (bodies < 0) return args;
        return
        [
            "--Bench:Scene=gallery", "--Gallery:Row=false", "--Gallery:View=crowd", "--Graphics:Quality=3",
            "--Gallery:Crowd=" + bodies.ToString(CultureInfo.InvariantCulture), "--Gallery:City=" + city.ToString(CultureInfo.InvariantCulture),
            .. rest,
        ];
    }
}
