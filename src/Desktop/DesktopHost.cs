namespace Frostling.Desktop;

/// <summary>
/// Starts the game: reads the options, then runs the window or, with <c>--headless</c>, the loop
/// without one. Every failure the player can cause or meet ends in one clear line and an exit code,
/// never a stack trace.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0;

    /// <summary>A bad command line, or the game could not start (missing or broken scene files).</summary>
    public const int ExitStartFailed = 1;

    /// <summary>A window was asked for but there is no display.</summary>
    public const int ExitNoDisplay = 2;

    /// <summary>The replay file is bad or one of its actions failed.</summary>
    public const int ExitReplayFailed = 3;

    /// <summary>An unexpected fault stopped the game (the log file has the details).</summary>
    public const int ExitCrashed = 4;

    /// <summary>Ends a run that met an unexpected fault: one line for the player, a crash report when they are collected, progress saved if it still can be.</summary>
    internal static int Crashed(HostSession session, Exception e)
    {
        session.Log.Crash(session.Runtime.Log, e);
        session.ReportCrash(e);
        try
        {
            session.Quit();
        }
        catch (Exception again)
        {
            session.Log.Crash(session.Runtime.Log, again);
        }
        return ExitCrashed;
    }

    /// <param name="args">The command line.</param>
    /// <param name="console">Where messages go (the console unless a test captures them).</param>
    /// <param name="content">Builds the build list; the shipped game's scene files unless a test gives its own.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? console = null, ContentLoader? content = null)
    {
        console ??= Console.Out;
        if (CommandLine.TryParse(args, Options.Parse, Options.Usage, console, ExitStartFailed, out int exit) is not { } options)
        {
            return exit;
        }

        if (!options.Headless && DisplayCheck.WhyNoDisplay() is { } why)
        {
            console.WriteLine($"error: {why}; {DisplayCheck.Advice}");
            return ExitNoDisplay;
        }

        ReplayPlayer? replay = null;
        if (options.Replay is not null)
        {
            try
            {
                replay = ReplayPlayer.Load(options.Replay);
            }
            catch (ReplayException e)
            {
                console.WriteLine($"error: {e.Message}");
                return ExitReplayFailed;
            }
        }

        // The asset library makes each asset on its first use; its warm-up makes the rest on the
        // thread pool, so that the gameplay scene finds them ready. Headless it starts now; a window
        // starts it once its fonts are rasterised (see WindowRunner).
        if (options.Headless) _ = Engine.Library.BuiltinAssets.GenerateInBackground();
        // So does the reading of the shipped scene files' build list.
        content ??= GameContent.ReadAhead(options.AssetsDir);

        var quit = new QuitSignal();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            quit.Request();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return options.Headless
                ? RunHeadless(options, console, content, replay, quit)
                : WindowRunner.Run(options, console, content, replay, quit);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int RunHeadless(Options options, TextWriter console, ContentLoader content, ReplayPlayer? replay, QuitSignal quit)
    {
        HostSession session;
        try
        {
            session = HostSession.Start(options, console, content, options.Width, options.Height);
        }
        catch (StartupException)
        {
            // Already logged, on the console and in the log file.
            return ExitStartFailed;
        }
        using (session)
        {
            try
            {
                HeadlessRunner.Run(options, session, replay, quit);
                return ExitOk;
            }
            catch (ReplayException e)
            {
                session.Runtime.Log.Error(e.Message);
                session.Quit();
                return ExitReplayFailed;
            }
            catch (Exception e)
            {
                return Crashed(session, e);
            }
        }
    }
}
