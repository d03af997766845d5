using BareWindow;

// With no arguments (or --present, --keep-open, --redraw): the bare program (a window, a presented frame).
// With --compare GAME(.dll) [--runs N] [--renderer surface|gl] [--bare BARE(.dll)]: start-up of the game against the bare program, run alternately.
// With --idle GAME.dll [--scene NAME] [--renderer surface|gl] [--seconds S] [--runs N]: CPU of an open, idle window, both.
if (args.Length > 0 && args[0] == "--compare")
{
    return StartupComparison.Run(args);
}

if (args.Length > 0 && args[0] == "--idle")
{
    return IdleComparison.Run(args);
}

return BareProgram.Run(args);
