using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>The nine DNA variant patterns of the text-processing test.</summary>
public static class Variants
{
    /// <summary>A new array of the nine patterns, in their fixed order.</summary>
    public static string[] variantsCopy() => new[]
    {
        "agggtaaa|tttaccct",
        "[cgt]gggtaaa|tttaccc[acg]",
        "a[act]ggtaaa|tttacc[agt]t",
        "ag[act]gtaaa|tttac[agt]ct",
        "agg[act]taaa|ttta[agt]cct",
        "aggg[acg]aaa|ttt[cgt]ccct",
        "agggt[cgt]aa|tt[acg]accct",
        "agggta[cgt]a|t[acg]taccct",
        "agggtaa[cgt]|[acg]ttaccct",
    };
}

/// <summary>
/// Text processing on the main thread: each physics step runs 27 passes (with the defaults) over a fixed
/// sequence text, stripping its header and line breaks and building the variant patterns, and times them.
/// A mean step of <see cref="MaxLeadTime"/> ms scores 0, an instant one 100.
/// </summary>
public class CPUTest : PerformanceTest
{
    public const float point = 0.27f;
    public const float MaxLeadTime = 50f;

    /// <summary>Size in characters of the fixed input text every pass reads.</summary>
    public const int InputLength = 16 * 1024;

    private const int ChunkLength = 4096;

    private static readonly Regex Strip = new(">.*\n|\n", RegexOptions.CultureInvariant);
    private static string? input;

    static CPUTest() => StaticReset.Register(() => input = null);

    public float s;
    public float count = 100f;

    /// <summary>Clock reading (ms) at the start of the running step.</summary>
    public double time;

    /// <summary>Duration of the last step, ms.</summary>
    public double t;

    public double absLeadTime;
    public double minLeadTime;
    public double maxLeadTime;
    public bool isInit;
    public float timer;
    public List<double> results = new();

    /// <summary>
    /// The sequence text every pass reads: a fixed, generated text in the usual sequence-file form (header lines
    /// starting with '>', then 60-letter lines), the same on every device, so the test never waits for input.
    /// </summary>
    public static string InputText => input ??= MakeInput();

    public override void Init()
    {
        t = 0;
        absLeadTime = 0;
        maxLeadTime = 0;
        s = 0;
        minLeadTime = 10000;
        isInit = true;
        timer = DetectingTime;
    }

    protected override void OnPhysicsStep()
    {
        if (IsEnd || !isInit) return;
        time = PerformanceMeasure.Milliseconds();
        int passes = (int)(count * point);
        for (int i = 0; i < passes; i++)
        {
            string stripped = Strip.Replace(InputText, string.Empty);
            s += stripped.Length > 0 ? 1f : 0f;
            _ = Variants.variantsCopy();
        }
        t = PerformanceMeasure.Milliseconds() - time;
        results.Add(t);
        if (t > maxLeadTime) maxLeadTime = t;
        if (t < minLeadTime) minLeadTime = t;
        double sum = 0;
        for (int i = 0; i < results.Count; i++) sum += results[i];
        absLeadTime = sum / results.Count;
        timer -= Time.FixedDeltaTime;
        if (timer <= 0f)
        {
            isInit = false;
            EndTesting();
        }
    }

    public override void EndTesting()
    {
        Result = (float)(100.0 - 2.0 * absLeadTime);
        Log.Info(Name + " " + Result.ToString(CultureInfo.InvariantCulture));
        IsEnd = true;
        CallEndTestingEvent(Result, this);
    }

    /// <summary>The sequence without its headers and line breaks, cut into pieces of 4096 letters.</summary>
    public List<string> Chunks(string sequence)
    {
        string clean = Strip.Replace(sequence, string.Empty);
        var chunks = new List<string>(clean.Length / ChunkLength + 1);
        for (int at = 0; at < clean.Length; at += ChunkLength)
            chunks.Add(clean.Substring(at, Math.Min(ChunkLength, clean.Length - at)));
        return chunks;
    }

    /// <summary>For each of the nine variant patterns in order, the number of its matches in the chunk.</summary>
    public int[] CountRegexes(string chunk)
    {
        var patterns = Variants.variantsCopy();
        var counts = new int[patterns.Length];
        for (int i = 0; i < patterns.Length; i++)
            counts[i] = Regex.Matches(chunk, patterns[i], RegexOptions.CultureInvariant).Count;
        return counts;
    }

    private static string MakeInput()
    {
        const string letters = "acgt";
        var random = new RandomStream(20_24);
        var text = new StringBuilder(InputLength);
        int section = 0;
        while (text.Length < InputLength)
        {
            text.Append(">SEQUENCE_").Append(section++).Append(" generated test sequence\n");
            for (int line = 0; line < 40 && text.Length < InputLength; line++)
            {
                int n = Math.Min(60, InputLength - text.Length - 1);
                for (int i = 0; i < n; i++) text.Append(letters[random.Range(0, 4)]);
                text.Append('\n');
            }
        }
        return text.ToString(0, InputLength);
    }
}
