using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// The player's place among the four cars of the race ("2 / 4"), on the mission counter: the rivals that have
/// reached the goal, or are nearer to it than the player, are ahead.
/// </summary>
public class Race_position : Component
{
    public const string CounterLabel = "Position";

    public Mission_handler? goal;
    public canvas_handler? Canvas_Handler;
    public SceneObject? counter;
    public int position = 1;

    private static readonly string[] s_places = { "1 / 4", "2 / 4", "3 / 4", "4 / 4" };

    protected override void OnCreated()
    {
        Canvas_Handler = Scene.FindFirst<canvas_handler>();
        counter = Canvas_Handler?.MAxDistanceTextObj;
    }

    protected override void OnActivated()
    {
        position = 1;
        counter?.SetActive(true);
        MissionLookup.SetChildText(counter, 1, CounterLabel);
        MissionLookup.SetChildText(counter, 0, s_places[0]);
    }

    protected override void OnDeactivated()
    {
        if (counter.Exists() && counter.ActiveSelf) counter.SetActive(false);
    }

    protected override void OnFrame()
    {
        // The place is frozen once the race has an outcome.
        if (!canvas_handler.mission_continue || canvas_handler.Mission_Completed_bool || goal == null || Canvas_Handler == null) return;
        var player = Canvas_Handler.Player;
        if (!player.Exists()) return;
        var at = goal.Transform.Position;
        float mine = Flat(player.Transform.Position, at);
        int nearer = 0;
        var cars = Canvas_Handler.RaceCar;
        for (int i = 0; i < cars.Length; i++)
            if (cars[i].Shown() && Flat(cars[i].Transform.Position, at) < mine) nearer++;
        int place = Math.Clamp(1 + Math.Max(goal.RacePos, nearer), 1, s_places.Length);
        if (place == position) return;
        position = place;
        MissionLookup.SetChildText(counter, 0, s_places[place - 1]);
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var d = a - b;
        d.Y = 0;
        return d.Length();
    }
}
