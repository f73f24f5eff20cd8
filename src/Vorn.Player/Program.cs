using VornFramework;
using VornPlayer;

LaunchPhases.Mark("runtime");
// The launch reads the settings right after the engine starts; their reader is prepared meanwhile.
_ = GameSettings.PrepareReading();

return PlayerOptions.Run(args, Console.Out, Console.Error, options =>
{
    var player = new Player(options);
    int interrupts = 0;
    Console.CancelKeyPress += (_, e) =>
    {
        // The first Ctrl-C ends the game cleanly (quit callbacks, preference store); a second one kills it.
        if (Interlocked.Increment(ref interrupts) == 1)
        {
            e.Cancel = true;
            player.Interrupt();
        }
    };
    return player.Run();
});
