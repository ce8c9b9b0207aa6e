using System.Security.Cryptography;
using System.Text;
using Tarnwicks.Engine;

// Saves the store again and again, each time with a state text that carries its own round and checksum, so the
// parent can tell a complete save from a torn one after killing this process at a random moment.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tarnwicks.SaveWriter <preferences file>");
    return 2;
}
var prefs = new Preferences(args[0]);
var round = prefs.GetInt("round");
var filler = new string('x', 64 * 1024);
Console.WriteLine("ready");
Console.Out.Flush();
var saidSaved = false;
while (true)
{
    round++;
    var body = $"{{\"round\":{round},\"filler\":\"{filler}\"}}";
    prefs.SetInt("round", round);
    prefs.SetString("statev20", body);
    prefs.SetString("statev20.sum", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body))));
    prefs.Save();
    if (!saidSaved)
    {
        // The parent may wait for one whole save before it kills, so a slow start cannot leave it none.
        Console.WriteLine("saved");
        Console.Out.Flush();
        saidSaved = true;
    }
}
