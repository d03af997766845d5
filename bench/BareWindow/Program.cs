using BareWindow;

// With no arguments: the bare program (a window, one presented frame, exit).
// With --compare GAME.dll [--runs N]: start-up of the game against the bare program, run alternately.
if (args.Length > 0 && args[0] == "--compare")
{
    return StartupComparison.Run(args);
}

return BareProgram.Run();
