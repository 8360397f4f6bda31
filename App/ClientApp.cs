using Plat.Engine;

namespace Quorvel.App;

/// <summary>Boots the engine, loads the first scene and runs the loop.</summary>
public static class ClientApp
{
    public static int Run(string[] args)
    {
        GameLoop.UseBackend(new HeadlessBackend());
        Application.IsPlaying = true;
        var frames = 0;
        while (!Application.QuitRequested && frames < 10)
        {
            GameLoop.Tick(1f / 60);
            frames++;
        }
        return 0;
    }
}
