using System.Globalization;

namespace Engine.Services;

/// <summary>The operating system's memory figures, in bytes.</summary>
public readonly record struct SystemMemory(long TotalBytes, long AvailableBytes);

/// <summary>The runtime's managed heap, in bytes: its ceiling, what it holds now, and what of that is free.</summary>
public readonly record struct RuntimeHeap(long MaxBytes, long TotalBytes, long FreeBytes)
{
    public long UsedBytes => TotalBytes - FreeBytes;
}

/// <summary>
/// The bridge to the platform's memory figures, read from this machine: the system's total and available
/// memory (Linux: /proc/meminfo; elsewhere the runtime's view of the machine) and the managed heap, whose
/// ceiling is a phone's by the settings. The API level and the ceiling are settings ("memory" in
/// "Config/ServiceStandIns"), the desktop having neither of its own. Tests
/// replace the figures through <see cref="Script"/>. Cheap enough to call on demand, not every frame.
/// </summary>
public static class MemoryBridge
{
    static MemoryBridge() => StaticReset.Register(() => Script = new MemoryScript());

    public static MemoryScript Script { get; private set; } = new();

    public static int ApiLevel => Script.ApiLevel ?? StandInSettings.Current.Memory.ApiLevel;

    /// <summary>Throws when the figures cannot be read (a scripted failure, or the system refused).</summary>
    public static SystemMemory ReadSystemMemory()
    {
        if (Script.Fail) throw new InvalidOperationException("The memory figures could not be read");
        if (Script.System is { } s) return s;
        if (OperatingSystem.IsLinux() && TryReadProcMeminfo(out var m)) return m;
        var gc = GC.GetGCMemoryInfo();
        long total = gc.TotalAvailableMemoryBytes;
        return new SystemMemory(total, Math.Max(0, total - gc.MemoryLoadBytes));
    }

    public static RuntimeHeap ReadRuntimeHeap()
    {
        if (Script.Fail) throw new InvalidOperationException("The heap figures could not be read");
        if (Script.Heap is { } h) return h;
        var gc = GC.GetGCMemoryInfo();
        long used = GC.GetTotalMemory(false);
        long committed = Math.Max(used, gc.TotalCommittedBytes);
        long max = gc.TotalAvailableMemoryBytes;
        int ceiling = StandInSettings.Current.Memory.MaxHeapMegabytes;
        if (ceiling > 0) max = Math.Min(max, ceiling * (1L << 20));
        return new RuntimeHeap(max, committed, committed - used);
    }

    private static bool TryReadProcMeminfo(out SystemMemory memory)
    {
        memory = default;
        try
        {
            long total = -1, available = -1;
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal)) total = Kilobytes(line);
                else if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)) available = Kilobytes(line);
                if (total >= 0 && available >= 0) break;
            }
            if (total < 0 || available < 0) return false;
            memory = new SystemMemory(total, available);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb * 1024 : -1;
    }
}

public sealed class MemoryScript
{
    public SystemMemory? System;
    public RuntimeHeap? Heap;
    public int? ApiLevel;
    public bool Fail;
}
