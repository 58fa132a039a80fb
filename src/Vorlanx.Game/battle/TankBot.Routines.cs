/*
 * Runs the bot's decisions and turns as hand-written, resumable state machines that are reused
 * through the bot's pools. Begin arms a pooled object, MoveNext advances it and leaves the next
 * wait in Current, and an object that ends or is abandoned pushes itself back. Both compare
 * counters remembered from their start with the bot's current ones, so work left over from before
 * a let-go or a cut turn has no effect.
 */
namespace Vorlanx.Battle;

// The brain's two routines, a decision and a turn, pooled so that a running battle allocates nothing.
public sealed partial class TankBot
{
    /// <summary>A decision run as a routine; back to the pool once it has run out.</summary>
    private sealed class Decision(TankBot bot) : IBotRoutine
    {
        /// <summary>
        /// 0 is armed, 1 is waiting out the reaction delay, 2 is ended or pooled; at 2, MoveNext
        /// does nothing until Begin is called.
        /// </summary>
        private int _step = 2;
        private int _brain;

        public object? Current { get; private set; }

        public void Begin(int brain)
        {
            _brain = brain;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    if (bot.BeginDecision(out var wait))
                    {
                        Current = wait;
                        return true;
                    }
                    // Nothing to wait for, as with no living enemy or after the round: the
                    // decision ends within this same call.
                    break;
                case 1:
                    _step = 2;
                    bot.FinishDecision(_brain);
                    break;
                default:
                    return false;
            }
            // Step 2 is set before the push, so a later Abandon cannot put the same object in the
            // pool twice.
            _step = 2;
            Current = null;
            bot._decisions.Push(this);
            return false;
        }

        /// <summary>Ends a decision that will not be resumed.</summary>
        public void Abandon()
        {
            if (_step == 2) return;
            _step = 2;
            Current = null;
            bot._decisions.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>A turn run as a routine; back to the pool once it has run out.</summary>
    private sealed class Turning(TankBot bot) : IBotRoutine
    {
        private int _step = 2;
        private bool _isLeft, _solid;
        private float _time, _duration, _elapsed;
        private int _brain, _generation;

        public object? Current { get; private set; }

        public void Begin(bool isLeft, float time, bool solid)
        {
            _isLeft = isLeft;
            _time = time;
            _solid = solid;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            var t = bot.Tank;
            switch (_step)
            {
                case 0:
                    // Another turn owns the buttons, so this one ends without touching them.
                    if (bot.isRotating) return Finish();
                    _brain = bot._brain;
                    _generation = bot._turnGeneration;
                    // The turn lasts twice the given time: the celebration's 4 gives 8 seconds.
                    _duration = 2 * _time;
                    _elapsed = 0;
                    t.Release(TankControls.LeftBit | TankControls.RightBit);
                    _step = 1;
                    return Tick(t);
                case 1:
                    return Tick(t);
                default:
                    return false;
            }
        }

        private bool Tick(TankControls t)
        {
            // Whoever raised a counter has already released the turn buttons, and a newer turn may
            // hold them by now, so nothing is released here.
            if (_brain != bot._brain || _generation != bot._turnGeneration) return Finish();
            if (_elapsed < _duration)
            {
                bot.isRotating = true;
                if (_isLeft) t.Hold(TankControls.LeftBit);
                else t.Hold(TankControls.RightBit);
                // Adds up turning time in attack range; above 5, FinishDecision gives up holding
                // still to aim.
                if (bot.stopForAim && bot.stage == InAttackRange) bot.elapsedStopForAimTime += RotateTick;
                _elapsed += RotateTick;
                Current = TickWait;
                return true;
            }
            t.Release(TankControls.LeftBit | TankControls.RightBit);
            // A solid turn lets the next one start at once; otherwise isRotating stays set for one
            // more tick, which blocks new turns until then.
            if (_solid) bot.isRotating = false;
            else bot._delayed.EndTurnAt(bot.GameNow + RotateTick);
            return Finish();
        }

        /// <summary>Ends a turn that will not be resumed.</summary>
        public void Abandon()
        {
            if (_step != 2) Finish();
        }

        private bool Finish()
        {
            _step = 2;
            Current = null;
            bot._turnings.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
