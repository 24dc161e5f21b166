/*
 * Runs one load test as several child processes of this program and prints a single merged result.
 * RunAsync deals out the rooms, starts the children against one server and sends "go" only after
 * each has reported "ready", so none sends while another is still joining. It then reads each
 * child's output to the end and merges the histograms.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pilgrimage.Bench.RoomLoad;

/// <summary>The load spread over child processes of this program, started together, their delays merged.</summary>
internal static class Split
{
    public static async Task<int> RunAsync(Uri server, int rooms, int players, int seconds, int warmUp, int processes)
    {
        Console.Error.WriteLine($"RoomLoad: {rooms} rooms x {players} players for {seconds} s after {warmUp} s of warm-up against {server}, in {processes} processes");
        var children = new List<Process>();
        var first = 0;
        for (var k = 0; k < processes; k++)
        {
            // The first children take the remainder: 10 rooms over 4 processes give 3, 3, 2 and 2,
            // with first rooms 0, 3, 6 and 8. With more processes than rooms, the rest get 0 and
            // are not started.
            var share = rooms / processes + (k < rooms % processes ? 1 : 0);
            if (share == 0)
            {
                continue;
            }

            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // Under the dotnet host the process path is the host itself, which needs the
            // assembly's path before the program's own arguments.
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(typeof(Split).Assembly.Location);
            }

            foreach (var a in new[] { "--child", "--server", server.ToString(), "--rooms", Text(share), "--players", Text(players), "--seconds", Text(seconds), "--warm-up", Text(warmUp), "--first-room", Text(first) })
            {
                start.ArgumentList.Add(a);
            }

            first += share;
            children.Add(Process.Start(start) ?? throw new InvalidOperationException("a child did not start"));
        }

        foreach (var c in children)
        {
            // A child that exits early closes its output, which reads as null and so also fails
            // the run.
            if (await c.StandardOutput.ReadLineAsync() != "ready")
            {
                Console.Error.WriteLine("RoomLoad: a child failed before sending");
                return 1;
            }
        }

        Console.Error.WriteLine($"RoomLoad: {rooms * players} clients joined; sending (full delivery is {rooms * players * (players - 1) * 10} a second)");
        foreach (var c in children)
        {
            await c.StandardInput.WriteLineAsync("go");
            await c.StandardInput.FlushAsync();
        }

        var histogram = new LatencyHistogram();
        var sendSeconds = 0.0;
        foreach (var c in children)
        {
            // Output is drained before waiting for the exit, because a child blocked on a full
            // pipe would never end.
            while (await c.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("seconds=", StringComparison.Ordinal))
                {
                    // The children send over the same stretch of time, so the longest is taken and
                    // not the sum: 5.01 and 5.03 give 5.03.
                    sendSeconds = Math.Max(sendSeconds, double.Parse(line["seconds=".Length..], CultureInfo.InvariantCulture));
                }
                else if (line.StartsWith("histogram=", StringComparison.Ordinal))
                {
                    histogram.Merge(line["histogram=".Length..]);
                }
            }

            await c.WaitForExitAsync();
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"delivered_per_s={histogram.Count / Math.Max(0.001, sendSeconds):F0} p50_ms={histogram.Percentile(0.50):F1} p99_ms={histogram.Percentile(0.99):F1} processes={children.Count}"));
        return 0;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
