using Qixi.Engine;

// Saves a growing number (and padding, in the same write) in a loop and reports each value once it is saved, until killed.
var store = SettingsStore.Open(args[0]);
Log.WriteToConsole = false;
var n = store.GetInt("n", 0);
var padding = new string('x', 2000); // a larger file widens the window a kill can hit
while (true)
{
    n++;
    store.SetString("pad", padding + n);
    store.SetInt("n", n);
    store.Flush();
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
