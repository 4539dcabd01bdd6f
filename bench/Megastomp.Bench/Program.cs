using System.Globalization;
using BenchmarkDotNet.Running;
using Megastomp.Bench;

// Usage:
//   frame [--frames N] [--warmup N] [--components N] [--routines N]   plain frame benchmark (default)
//   hot [BenchmarkDotNet arguments]                                   BenchmarkDotNet over the hot paths
//   all [--repeats N] [--only ratio,wreck,crowd,fight,soak,hitch,collapse]  every goal in one table (xvfb-run -a)
//   list                                                              the benchmark classes
//   engine                                                            scheduler, physics step, grid moves, big scene, level-30 physics, background level load
//   render [--frames N] [--warmup N] [--level N] [--monster N] [--bot] [--engage] the level in the window vs its static floor (xvfb-run -a)
//   crowd [--movers N] [--frames N] [--warmup N] [--no-shadows] [--headless-only]  the level with N stand-in walkers, window and headless (xvfb-run -a)
//   ratio [--frames N] [--warmup N] [--monsters 1,2,..] [--no-bot]    level vs its floor, frames interleaved, for each monster (xvfb-run -a)
//   level [--frames N] [--warmup N] [--level N] [--monster N] [--bot] [--stacks]  the level scene headless: frame time, bytes per frame, bursts
//   fight [--frames N] [--level N] [--types] [--stacks] [--repeats N] | fight levels | fight nav [--agents N]  the fight's costs, headless
//   weather [--window]                                                what each weather effect costs (headless, or drawn in the window)
//   menu [--frames N] [--warmup N]                                     the menu scene: build time; frame time in the window (xvfb-run -a)
//   curve [--levels A-B] [--monsters 1,..] [--seeds 1,2,3] [--novice-levels A-B] [--idle-levels A-B] [--jobs N] [--cap S] [--out FILE]
//                                                                     the difficulty curve: each level played by the bots, headless, N processes
//   wreck [--window [--parts]] [--collapse | --beam] [--low] [--buildings N] [--pieces N] [--frames N] [--level N] [--screenshots DIR]
//                                                                     200 broken buildings settled (or a 300-piece collapse)
//   soak [--window] [--minutes M] [--levels 20,1,5] [--monsters 1,2,3] [--stay S] [--sample S] [--sound]
//                                                                     the bot tours levels down and up, switching monsters: errors, memory
//   rubble collapse|start|alloc [--window] [--buildings N] [--level N] [--monster N] [--runs N]
//                                                                     a 25-building collapse frame by frame, the level's first 5 s, bytes per break
//   rubble shots DIR [LEVEL [MONSTER]] [--as-it-is]                   pictures of a collapse: falling, landed, the mound, a ruined street (xvfb-run -a)
//   replay [--seconds S] [--seed N] [--runs N]                        the bot road recorded headless, then replayed: same summary?
// Any window mode: --uncached-interface draws the interface afresh every frame, as it was before it kept a picture of itself.
BenchWindow.UncachedInterface = args.Contains("--uncached-interface");
args = args.Where(a => a != "--uncached-interface").ToArray();
var mode = args.Length > 0 ? args[0] : "frame";
var rest = args.Skip(1).ToArray();
switch (mode)
{
    case "frame":
    {
        int frames = 5000, warmup = 600, components = EngineScene.DefaultComponents, routines = EngineScene.DefaultRoutines;
        for (int i = 0; i < rest.Length; i++)
        {
            if (i + 1 >= rest.Length || !int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
                return Fail($"{rest[i]} needs a positive whole number");
            switch (rest[i])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--components": components = v; break;
                case "--routines": routines = v; break;
                default: return Fail($"unknown option {rest[i]}");
            }
            i++;
        }
        var result = FrameBenchmark.Run(frames, warmup, components, routines);
        FrameBenchmark.Print(result, components, routines);
        return 0;
    }
    case "hot":
        BenchmarkSwitcher.FromAssembly(typeof(EngineScene).Assembly).Run(rest.Length == 0 ? ["--filter", "*"] : rest);
        return 0;
    case "render":
        return RenderBenchmark.Run(rest);
    case "crowd":
        return CrowdBenchmark.Run(rest);
    case "ratio":
        return CrowdBenchmark.Ratio(rest);
    case "level":
    {
        int frames = 3000, warmup = 300, level = 1, monster = 1;
        bool bot = false, stacks = false;
        for (int i = 0; i < rest.Length; i++)
        {
            if (rest[i] == "--bot") { bot = true; continue; }
            if (rest[i] == "--stacks") { stacks = true; continue; }
            if (i + 1 >= rest.Length || !int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
                return Fail($"{rest[i]} needs a positive whole number");
            switch (rest[i])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--level": level = v; break;
                case "--monster": monster = v; break;
                default: return Fail($"unknown option {rest[i]}");
            }
            i++;
        }
        return LevelBenchmark.Run(frames, warmup, level, monster, bot, stacks);
    }
    case "weather":
        return WeatherBenchmark.Run(rest);
    case "fight":
        return FightBenchmark.Run(rest);
    case "engine":
        return EngineMeasures.Run();
    case "wreck":
        return DestructionBenchmark.Run(rest);
    case "menu":
        return MenuBenchmark.Run(rest);
    case "soak":
        return SoakBenchmark.Run(rest);
    case "rubble":
        return RubbleBenchmark.Run(rest);
    case "replay":
        return ReplaySoak.Run(rest);
    case "all":
        return BenchAll.Run(rest);
    case "measure":
        return BenchAll.Measure(rest);
    case "curve":
        return CurveBenchmark.Run(rest);
    case "curve-one":
        return CurveBenchmark.RunOne(rest);
    case "list":
        BenchmarkSwitcher.FromAssembly(typeof(EngineScene).Assembly).Run(["--list", "flat"]);
        return 0;
    default:
        return Fail($"unknown mode \"{mode}\" (use all, frame, level, fight, engine, weather, hot, render, wreck, rubble, crowd, ratio, menu, curve, replay, soak or list)");
}

static int Fail(string message)
{
    Console.Error.WriteLine("megastomp-bench: " + message);
    return 2;
}
