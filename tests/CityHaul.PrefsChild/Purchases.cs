using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Game.Menu;

namespace CityHaul.PrefsChild;

/// <summary>
/// Frame after frame: one frame gives the player the price plus a little and takes the vehicle away, the next
/// buys it on the vehicle screen. Prints "written N" once purchase N is durably saved.
/// </summary>
internal static class Purchases
{
    public const int Price = 1000;

    public static int Run(string dir)
    {
        Log.ToConsole = false;
        var store = FilePreferenceStore.Open(dir);
        using var rt = new Runtime(store);
        var screen = rt.CreateObject("VehicleSelection");
        var vs = screen.AddComponent<VehicleSelection>();
        vs.TruckList.Add(rt.CreateObject("Free"));
        var dear = rt.CreateObject("Dear");
        dear.AddComponent<VehicleSpecifivcation>(s => s.VehiclePrice = Price);
        vs.TruckList.Add(dear);
        rt.Step(1 / 60.0);

        var frames = new Queue<(long Generation, long N)>();
        var stdout = Console.Out;
        stdout.WriteLine("ready");
        stdout.Flush();
        for (long n = 0; ; n++)
        {
            store.SetInt(PrefKeys.Cash, Price + (int)(n % 997));
            store.SetInt(PrefKeys.VehicleUnlocked(1), 0);
            rt.Step(1 / 60.0);

            vs.v_index = 1;
            vs.BuyVehicleButtonFunction();
            rt.Step(1 / 60.0);
            frames.Enqueue((store.Generation, n));

            long saved = store.SavedGeneration;
            long written = -1;
            while (frames.TryPeek(out var f) && f.Generation <= saved)
            {
                written = f.N;
                frames.Dequeue();
            }
            if (written >= 0)
            {
                stdout.WriteLine("written " + written.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }
            Thread.Sleep(1);
        }
    }
}
