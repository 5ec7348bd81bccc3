/*
 * Supplies the delegate types and argument objects for character events: animation changes, time
 * scale and death. Animation arguments can be refilled through their update method, which also
 * works out whether the new state loops.
 */
namespace TaviGame.StrategyGameKit;

public delegate void CharacterEventHandler(object sender, EventArgs? args);
public delegate void CharacterEventHandler<in T>(object sender, T args);

public class AnimationEventArgs : EventArgs
{
    public AnimationState State;
    public AnimationState PreviousState;
    public bool Loop;

    public AnimationEventArgs() { }
    public AnimationEventArgs(AnimationState state, AnimationState previousState) => UpdateAnimationEventArgs(state, previousState);

    public void UpdateAnimationEventArgs(AnimationState state, AnimationState previousState)
    {
        State = state;
        PreviousState = previousState;
        // looping states: Idle, Run, Walk, Dizzy
        int s = (int)state;
        // Bits 1, 6, 7 and 10 of the mask are set: state 6 shifts it to 0x13, odd, so it loops,
        // while 5 gives 0x26, even. The range check matters because C# wraps shift counts at 32,
        // so 33 would read bit 1.
        Loop = s >= 0 && s <= 10 && ((0x4C2 >> s) & 1) != 0;
    }
}

public class TimeScaleEventArgs : EventArgs
{
    public float timeScale;
    public TimeScaleEventArgs() { }
    public TimeScaleEventArgs(float timeScale) { this.timeScale = timeScale; }
}

public class DeathEventArgs : EventArgs
{
    public Character? Killer;
    public Character? Character;
    public TeamType TeamType;

    public DeathEventArgs() { }
    public DeathEventArgs(Character character, TeamType teamType) { Character = character; TeamType = teamType; }
    public DeathEventArgs(TeamType teamType) { TeamType = teamType; }
}
