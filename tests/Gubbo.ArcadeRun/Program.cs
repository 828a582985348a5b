using System.Globalization;
using Gubbo.Engine;
using Gubbo.Game;
using Gubbo.Game.Scenes;

// Opens the data folder given as argument, plays Flappy with a fixed seed until it has 10 points, lets the creature
// fall, declines the continue and prints "RESULTS <score>" on the frame after the results view opened. Then it goes
// on running frames (the count-up) until it is killed.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Gubbo.ArcadeRun <data-dir>");
    return 2;
}

var log = new Log();
var prefs = Prefs.Open(args[0], log, TimeProvider.System);
using var host = new HeadlessHost(prefs, log: log);
GubboGame.Start(host.World, new GameOptions { Scene = FlappyScene.Index, Settings = new GameSettings { MinigameSeed = 12345 } });
host.Step(2);
MinigameMenu.instance!.PlayButton();
host.Step(1);
host.Input.Tap(Key.Space); // the first flap starts the round
host.Step(1);

var player = FlappyPlayerController.instance!;
var controller = FlappyGameController.instance!;
for (int frame = 0; frame < 60 * 120 && !player.isDead; frame++)
{
    if (controller.currentScore < 10)
    {
        float target = FlappyScene.PlayCentreY;
        float nearest = float.MaxValue;
        foreach (var o in controller.obstacles)
        {
            float dx = o.Transform.Position.X - player.Transform.Position.X;
            if (o.SceneObject.ActiveSelf && dx > -1.2f && dx < nearest) { nearest = dx; target = o.Transform.Position.Y - 0.7f; }
        }
        if (player.Transform.Position.Y < target && player.rb.velocity.Y < 0.5f) host.Input.Tap(Key.Space);
    }
    host.Step(1);
}
if (!player.isDead)
{
    Console.Error.WriteLine("the round did not end");
    return 1;
}
host.Step(1);
GameOverPanel.instance!.SkipTimer();
host.Step(1);
Console.WriteLine("RESULTS " + controller.currentScore.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true) host.Step(1);
