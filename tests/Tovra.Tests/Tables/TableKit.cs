using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;

namespace Tovra.Tests.Tables;

/// <summary>Table rows written cell by cell, and a host with the shipped content to read them against.</summary>
internal static class TableKit
{
    public const int ChallengeWidth = 52;
    public const int DogWidth = 56;

    public static string Row(int width, params (int Column, string Text)[] cells)
    {
        var row = new string[width];
        Array.Fill(row, "");
        foreach (var (column, text) in cells) row[column] = text;
        return string.Join('\t', row);
    }

    public static string Table(params string[] rows) => string.Join('\n', rows) + "\n";

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(new HostOptions { Seed = 3 });
        host.MakeCurrent();
        return host;
    }

    public static StageLibrary Stages => ContentManager.Stages;
}
