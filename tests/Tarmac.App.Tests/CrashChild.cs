using Tarmac.Engine;
using Tarmac.Engine.Storage;

namespace Tarmac.App.Tests;

/// <summary>
/// Runs that end the whole process (a failure on another thread) run in a child: this assembly started
/// as "child JOB" with the fixture's folders in its environment.
/// </summary>
public static class CrashChild
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "child" && args[1] == "loader-crash")
        {
            return LoaderCrash(args[2..]);
        }

        Console.Error.WriteLine("this assembly holds the app's tests; run them with dotnet test");
        return 2;
    }

    /// <summary>Saves a value half a second in, then asks for a scene whose builder fails fatally on the loader thread.</summary>
    private sealed class Loader : Behaviour
    {
        private bool _asked;

        protected override void OnFrame()
        {
            if (_asked)
            {
                Thread.Sleep(1); // frames at a pace the loader thread can keep up with
                return;
            }

            if (Time.Now < 0.5f)
            {
                return;
            }

            _asked = true;
            SaveStore.Current.SetInt("beforeCrash", 7);
            SceneManager.LoadSceneAsync("Broken");
        }
    }

    private static int LoaderCrash(string[] args)
    {
        Session.ResolveFlow = _ => new SceneList(
            "sample",
            new SceneEntry("Start", s => s.Create("Loader").AddComponent<Loader>()),
            new SceneEntry("Broken", _ => throw new InsufficientExecutionStackException("no room left on the loader's stack")));
        return Program.Run(["--flow", "sample", "--headless", "--seconds", "600", .. args], Console.Out, Console.Error);
    }
}
