using BenchmarkDotNet.Running;

namespace Gubbo.Bench;

public static class Program
{
    /// <summary>
    /// `frames [N]` measures the real window (empty, then the house) and prints median frame times and their ratio;
    /// `idle SECONDS` runs the empty window, the house and the companion window under the real frame pacing and prints processor time per
    /// second, frame interval spread and resident memory (see <see cref="IdleMode"/>);
    /// `memory SECONDS [empty]` plays the house (or an empty window) with every panel opened once, samples resident memory and shows where it sits (see <see cref="MemoryMode"/>);
    /// `shot PATH [N] [room] [clean] [evil] [five] [soap]` and `diff A B` save and compare pictures of the house (see
    /// <see cref="ShotMode"/>; GUBBO_BENCH_LOOK=clean,evil,... gives the timing modes the same looks);
    /// `panel-shot PATH BUTTON [WxH] [es|en] [N]` saves a picture of the panel a house button opens;
    /// `preview DIR` writes software-rendered pictures of the creature's bodies, shapes and faces;
    /// `dry` runs every benchmark once to check that it works (see <see cref="DryMode"/>);
    /// `arcade-shot PATH SCENE STAGE [N]` saves a picture of a minigame's menu, round or game-over panel (see <see cref="ArcadeShotMode"/>);
    /// `record OUT.mp4 [seconds] [es|en] [scene]` records a house-ad video of the game with ffmpeg;
    /// `video [FILE] [seconds]` plays a video in the real window and reports frame times and main-thread allocation;
    /// `dataserver [rounds]` times the data server answering 1,000 requests from 50 clients;
    /// anything else is passed to BenchmarkDotNet (for example `--filter * --inProcess`).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FramesMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "memory") return MemoryMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "idle") return IdleMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "shot") return ShotMode.Shot(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "panel-shot") return ShotMode.PanelShot(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "diff") return ShotMode.Diff(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "dry") return DryMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "preview") return Preview.PreviewMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "arcade-shot") return ArcadeShotMode.Shot(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "record") return RecordMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "video") return VideoMode.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "dataserver") return DataServerBench.Mode(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
