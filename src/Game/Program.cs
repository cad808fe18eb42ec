/*
 * Hands the command line to the engine with the boot scene as first scene; its result becomes the
 * exit code.
 */
using Empire.Boot;
using Empire.Engine.Platform;

namespace Empire;

public static class Program
{
    public static int Main(string[] args) =>
        EngineApp.Run(args, BootScene.Register, firstScene: BootScene.Name);
}
