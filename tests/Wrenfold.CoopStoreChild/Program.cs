using Wrenfold;
using Wrenfold.Engine.Hosting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Multiplayer;
using Wrenfold.Multiplayer.Child;
using Wrenfold.Simulation;

// hold PATH: take the lease, say "held", keep it until a line or the end of standard input.
// open PATH: exit 0 when the lease could be taken, 3 when the file system refused it.
// write PATH: write the sample saves 1, 2, 3… in a loop, saying "writing" after the first; never ends.
// settle DIRECTORY: with DIRECTORY as the data directory, save the sample settlements 1, 2, 3… of the
// prototype scene in a loop, saying "writing" after the first; never ends.
// autosave DIRECTORY: as a player's game on DIRECTORY: resume the newest save, then frame after frame arrange the
// next sample settlement and ask for an autosave (written off the main thread, rotating the backups), saying
// "writing" after the first frame; never ends.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: hold|open|write|settle|autosave PATH");
    return 2;
}

var path = args[1];
switch (args[0])
{
    case "hold":
        using (new CoopSaveStore(path))
        {
            Console.WriteLine("held");
            Console.ReadLine();
        }

        return 0;
    case "open":
        try
        {
            using var store = new CoopSaveStore(path);
            return 0;
        }
        catch (IOException error)
        {
            Console.WriteLine(error.Message);
            return 3;
        }

    case "write":
        using (var store = new CoopSaveStore(path))
        {
            for (var number = 1; ; number++)
            {
                store.Write(SampleSaves.Build(number));
                if (number == 1)
                {
                    Console.WriteLine("writing");
                }
            }
        }

    case "settle":
        using (var host = new TestHost(GameScenes.Register, new EngineOptions { DataDirectory = path }))
        {
            host.Load(GameScenes.Prototype);
            host.Frames(1);
            var persistence = host.Scene.FindComponent<SettlementBootstrap>()!.Persistence!;
            for (var number = 1; ; number++)
            {
                SampleSettlements.Arrange(host.Scene, number);
                persistence.Save();
                if (number == 1)
                {
                    Console.WriteLine("writing");
                }
            }
        }

    case "autosave":
        using (var host = new TestHost(GameScenes.Register, new EngineOptions { DataDirectory = path, SettleBackgroundWork = false }))
        {
            host.Load(GameScenes.Prototype);
            host.Frames(1);
            var persistence = host.Scene.FindComponent<SettlementBootstrap>()!.Persistence!;
            // The number of the save it resumed, from the file: the scene's first frame may have moved the player a little.
            var resumed = File.Exists(persistence.SavePath)
                ? SampleSettlements.NumberOf(JsonRecord.Read<SettlementSnapshot>(JsonRecord.Read<SettlementPersistence.Envelope>(File.ReadAllText(persistence.SavePath))!.payload!)!)
                : 0;
            for (var number = resumed + 1; ; number++)
            {
                SampleSettlements.Arrange(host.Scene, number);
                persistence.Autosave();
                host.Frame();
                if (number == resumed + 1)
                    Console.WriteLine("writing");
            }
        }

    default:
        Console.Error.WriteLine("unknown mode: " + args[0]);
        return 2;
}
