/*
 * Splits the writing and reading of a match and a saved game into stages and prints the mean time
 * of each in microseconds. Run prepares the sample objects and their bytes outside the timed
 * lambdas, then passes each stage to Time; the difference between related lines shows what a
 * single step costs. Several lambdas share a RecordWriter or an NrbfOutput, and each of them has
 * to call clear() before it builds or writes again.
 */
using System.Diagnostics;
using System.IO.Compression;


namespace Trevanto.Formats.Bench;

// Inside the namespace, so the game's classes win over the same-named peer classes.
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Online;
using Trevanto.Formats.Records;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;

/// <summary>Where the time of one read or write goes ("profile" argument); a rough split, not a benchmark.</summary>
internal static class Profile
{
    /// <summary>
    /// Calls the action n / 2 times untimed, so that JIT compilation and first-use costs fall
    /// mostly outside the measurement, then divides the time of n more calls by n. With n = 20000
    /// that makes 10000 warm-up calls.
    /// </summary>
    private static double Time(string what, int n, Action action)
    {
        for (int i = 0; i < n / 2; i++)
            action();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
            action();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / n;
        Console.WriteLine($"{what,-40} {us,8:F1} us");
        return us;
    }

    private static byte[] Gzip(byte[] data, CompressionLevel level)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Takes zlib options in place of a level, because they can set the compression strategy as
    /// well.
    /// </summary>
    private static byte[] Gzip(byte[] data, ZLibCompressionOptions options)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, options, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    public static void Run()
    {
        TurnBasedGameState match = SampleMatches.Busy();
        byte[] graph = match.serialize();
        var content = SampleGames.Full();
        byte[] snapshot = GameState.Create("ClassicGame", 27, content).serialize();
        byte[] data = GameState.Deserialize(snapshot)!.data!;
        const int kRuns = 20000;
        Time("match: build graph", kRuns, () => new RecordWriter().playerList(match.currentPlayers!));
        // Set against the stage above, the reused writer shows what creating a new one for each
        // run costs.
        var reused = new RecordWriter();
        Time("match: build players, reused writer", kRuns, () => { reused.clear(); reused.playerList(match.currentPlayers!); });
        Trevanto.Model.TrPlayer busy = match.currentPlayers![1];
        Time("build: one player", kRuns, () => { reused.clear(); reused.trPlayer(busy); });
        Time("build: one dictionary", kRuns, () => { reused.clear(); reused.dictionary(busy.additionalData); });
        Time("build: one guest", kRuns, () => { reused.clear(); reused.trGuest(busy.guest!); });
        Time("match: serialize", kRuns, () => match.serialize());
        // The graph for the write stage gets a writer of its own, so the clear() calls on the
        // reused one don't touch it.
        var records = new RecordWriter();
        NrbfObject root = RecordWriter.TurnBasedGameState(3, records.playerStateList(match.playerStates!), 0,
            records.playerMessageList(match.playerMessages!), records.dictionary(match.additionalData), records.playerList(match.currentPlayers!));
        Time("match: build whole graph, reused writer", kRuns, () =>
        {
            reused.clear();
            RecordWriter.TurnBasedGameState(3, reused.playerStateList(match.playerStates!), 0,
                reused.playerMessageList(match.playerMessages!), reused.dictionary(match.additionalData), reused.playerList(match.currentPlayers!));
        });
        var output = new NrbfOutput(65536);
        var writer = new NrbfGraphWriter(output);
        // Only the conversion of records to bytes is timed here, since root is built beforehand.
        // Clearing the output first keeps the runs from piling up in it.
        Time("match: write prebuilt graph", kRuns, () => { output.clear(); writer.write(root); });
        var guests = new RecordWriter().packedCharacters(content.guests);
        Time("content: write prebuilt guests", kRuns, () => { output.clear(); writer.write(guests); });
        Time("content: build guests", kRuns, () => new RecordWriter().packedCharacters(content.guests));
        Time("match: read records", kRuns, () => NrbfReader.TryRead(graph, 0, graph.Length, out _, out _));
        // Starts from the same bytes as the stage above, so the extra time is the step from
        // records to game objects.
        Time("match: read", kRuns, () => TurnBasedGameState.TryRead(graph, graph.Length, out _));
        foreach (CompressionLevel level in new[] { CompressionLevel.Optimal, CompressionLevel.Fastest, CompressionLevel.SmallestSize })
        {
            byte[] blob = Gzip(graph, level);
            Time($"match: gzip {level} ({graph.Length} -> {blob.Length} bytes)", kRuns / 4, () => Gzip(graph, level));
            // TryReadMatchData unzips and also parses; subtract the "match: read" time to get the
            // unzipping alone.
            Time($"match: gunzip {level}", kRuns / 4, () => TurnBasedGameState.TryReadMatchData(blob, out _));
        }
        // With so little data, the time is mainly the fixed cost of setting up a gzip stream. The
        // slice needs a graph of at least 100 bytes.
        byte[] tiny = graph[..100];
        Time("gzip Fastest of 100 bytes", kRuns, () => Gzip(tiny, CompressionLevel.Fastest));
        // First the default strategy at levels 1, 2, 3 and 6, then level 1 with four other
        // strategies, so that one setting varies at a time.
        foreach ((int level, ZLibCompressionStrategy strategy) in new[] { (1, ZLibCompressionStrategy.Default), (2, ZLibCompressionStrategy.Default), (3, ZLibCompressionStrategy.Default), (6, ZLibCompressionStrategy.Default), (1, ZLibCompressionStrategy.RunLengthEncoding), (1, ZLibCompressionStrategy.HuffmanOnly), (1, ZLibCompressionStrategy.Fixed), (1, ZLibCompressionStrategy.Filtered) })
        {
            var options = new ZLibCompressionOptions { CompressionLevel = level, CompressionStrategy = strategy };
            byte[] blob = Gzip(graph, options);
            Time($"match: gzip {level}/{strategy} ({blob.Length} bytes)", kRuns / 4, () => Gzip(graph, options));
        }
        Time("content: write", kRuns, () => GameState.WriteContent(content));
        Time("content: read records of 7 parts", kRuns, () =>
        {
            int at = 0;
            // The parts lie back to back: len tells how many bytes a part took, and at moves on by
            // that much. The loop ends with the data or at the first failed read.
            while (at < data.Length && NrbfReader.TryRead(data, at, data.Length - at, out _, out int len))
                at += len;
        });
        Time("content: read", kRuns, () => new GameState("x", 1, data).readContent());
        // A single boxed int is a very small part, so its time is close to the fixed cost of
        // reading any part.
        var intPart = new GameStateSerializer();
        intPart.serialize(5);
        byte[] intBytes = intPart.data;
        Time("boxed int: read records", kRuns, () => NrbfReader.TryRead(intBytes, 0, intBytes.Length, out _, out _));
        var guestPart = new GameStateSerializer();
        guestPart.serialize(content.guests);
        byte[] guestBytes = guestPart.data;
        Time("guests: read records", kRuns, () => NrbfReader.TryRead(guestBytes, 0, guestBytes.Length, out _, out _));
        Time("guests: read", kRuns, () => new GameStateSerializer(guestBytes).deserialize());
        var playerPart = new GameStateSerializer();
        playerPart.serialize(content.players);
        byte[] playerBytes = playerPart.data;
        Time("players: read records", kRuns, () => NrbfReader.TryRead(playerBytes, 0, playerBytes.Length, out _, out _));
        Time("players: read", kRuns, () => new GameStateSerializer(playerBytes).deserialize());
    }
}
