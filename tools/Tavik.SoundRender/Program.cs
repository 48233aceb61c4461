using System.Globalization;
using Tavik;
using Tavik.Engine;

// Writes every sound of the game and each music loop to a 16-bit WAV file in the given folder, and a table of
// their levels ("levels.txt"): peak, loudness and, for the loops, how long they play before they repeat. So
// the sounds can be heard and checked on a machine without a sound device.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Tavik.SoundRender <folder>");
    return 2;
}
var folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
var c = CultureInfo.InvariantCulture;
var table = new List<string> { "name\tseconds\tpeak dBFS\tintegrated LUFS\tmax momentary LUFS\trepeats after s\tcomposed in ms" };
var sounds = GameSoundBank.Render().GetEnumerator();
while (true)
{
    // Each sound is composed as the enumeration reaches it: the time to step is the time to compose.
    var clock = System.Diagnostics.Stopwatch.StartNew();
    if (!sounds.MoveNext()) break;
    double ms = clock.Elapsed.TotalMilliseconds;
    var (name, samples, isMusic) = sounds.Current;
    int rate = SoundSynth.kSampleRate;
    File.WriteAllBytes(Path.Combine(folder, name + ".wav"), Wav.Encode(samples, rate));
    string period = isMusic ? SoundMeasure.RepeatPeriod(samples, rate).ToString("F1", c) : "";
    // Integrated loudness needs 400 ms at least.
    string integrated = samples.Length >= rate * 4 / 10 ? SoundMeasure.IntegratedLufs(samples, rate).ToString("F1", c) : "";
    table.Add(string.Join('\t', name, (samples.Length / (double)rate).ToString("F2", c),
        SoundMeasure.PeakDb(samples).ToString("F1", c), integrated, SoundMeasure.MaxMomentaryLufs(samples, rate).ToString("F1", c),
        period, ms.ToString("F0", c)));
    Console.WriteLine(table[^1]);
}
File.WriteAllLines(Path.Combine(folder, "levels.txt"), table);
Console.WriteLine($"{table.Count - 1} files in {folder}");
return 0;
