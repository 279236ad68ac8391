using Wrenfold;
using Wrenfold.Engine.Hosting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Multiplayer;
using Wrenfold.Multiplayer.Child;

// hold PATH: take the lease, say "held", keep it until a line or the end of standard input.
// open PATH: exit 0 when the lease could be taken, 3 when the file system refused it.
// write PATH: write the sample saves 1, 2, 3… in a loop, saying "writing" after the first; never ends.
// settle DIRECTORY: with DIRECTORY as the data directory, save the sample settlements 1, 2, 3… of the
// prototype scene in a loop, saying "writing" after the first; never ends.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: hold|open|write|settle PATH");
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

    default:
        Console.Error.WriteLine("unknown mode: " + args[0]);
        return 2;
}
