/*
 * Puts a blinking icon on each endangered cell and, at game over, grows and fades the lowest row
 * of them. Setup sizes the per-cell arrays and must run before the other calls; PrepareNextRow may
 * then fill the pool ahead of use. ShowDangerLocations takes icons and blinks from the pool into
 * the arrays of shown cells, and the hide methods empty those slots but leave the pooled objects
 * for reuse. A shared start time keeps icons added at different moments blinking together.
 * ShowGameOverAnimation trims the rows above the lowest one, animates that row, then resets the
 * state.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>
    /// Blinking danger icons on the cells a drop would push off the board; at game over the lowest danger row
    /// grows and fades while the board slides away.
    /// </summary>
    public class GameOverAnimationPlayerImpl : Component, GameOverAnimationPlayer
    {
        /// <summary>The visual theme: blink period, icon picture and the game-over grow values.</summary>
        public PlatformVisualTheme Theme;

        private BoardMathHelper _boardMathHelper;
        /// <summary>
        /// Icons now showing, by column and row. A null slot means the cell shows none; the objects
        /// belong to _pooledIcons.
        /// </summary>
        private Image[,] _images = new Image[0, 0];
        /// <summary>
        /// The blink running on each shown icon, the same object as in _pooledBlinks; null while
        /// the cell is hidden.
        /// </summary>
        private Tween[,] _sequences = new Tween[0, 0];
        // every cell's icon and blink, made the first time the cell shows danger and kept hidden between showings
        private Image[,] _pooledIcons = new Image[0, 0];
        /// <summary>
        /// Each blink writes to the one icon it was made for, so an entry must be dropped whenever
        /// that cell's icon is replaced.
        /// </summary>
        private ValueTween<float>[,] _pooledBlinks = new ValueTween<float>[0, 0];
        /// <summary>
        /// Upper bound of the rows showing icons, -1 when there are none. Showing raises it; hiding
        /// from the top lowers it.
        /// </summary>
        private int _currentTopRow = -1;
        /// <summary>
        /// Game clock time at which the current blinking began; negative means it has not begun.
        /// </summary>
        private float _animationStartTime = -1f;
        private BoardConfig _boardConfig;
        /// <summary>
        /// Last row that can hold an icon: with a height of 12 and a slide of 3 it is 8, giving 9
        /// icon rows.
        /// </summary>
        private int _topRow = -1;
        private AudioPlayer _audioPlayer;
        private bool _areDangerCellsAnimating;

        public int CurrentTopRow => _currentTopRow;
        public int TopRow => _topRow;
        public bool AreDangerCellsAnimating => _areDangerCellsAnimating;

        /// <summary>The icon on a cell, or null (also for cells outside the icon rows).</summary>
        public Image IconAt(int column, int row) =>
            column < 0 || row < 0 || column >= _images.GetLength(0) || row >= _images.GetLength(1) ? null : _images[column, row];

        public void Setup(BoardMathHelper boardMathHelper, BoardConfig boardConfig, AudioPlayer audioPlayer)
        {
            _boardMathHelper = boardMathHelper;
            _boardConfig = boardConfig;
            _audioPlayer = audioPlayer;
            _areDangerCellsAnimating = false;
            int rows = Math.Max(0, boardConfig.Height - boardConfig.Slide);
            // Must come before the arrays are replaced, since it walks the old ones to find the
            // nodes to destroy.
            DestroyPool();
            _images = new Image[boardConfig.Width, rows];
            _sequences = new Tween[boardConfig.Width, rows];
            _pooledIcons = new Image[boardConfig.Width, rows];
            _pooledBlinks = new ValueTween<float>[boardConfig.Width, rows];
            _topRow = boardConfig.Height - boardConfig.Slide - 1;
        }

        public void ShowDangerLocations(List<Location2D> locations)
        {
            // The warning sounds once per spell of danger: later calls stay silent until hiding
            // clears the flag.
            if (!_areDangerCellsAnimating)
            {
                _audioPlayer?.PlayEffect(AudioEnum.Warning);
                _areDangerCellsAnimating = true;
            }
            float skip;
            // The first call starts the shared clock. Later calls work out how far into a period
            // the running blinks are.
            if (_animationStartTime >= 0f)
            {
                skip = CalculateSkipTime();
            }
            else
            {
                skip = 0f;
                _animationStartTime = GameClock;
            }
            if (locations == null || Theme == null)
            {
                return;
            }
            foreach (var location in locations)
            {
                int column = location.Column;
                int row = location.Row;
                // Cells outside the icon rows are ignored. A cell already showing is left alone
                // too, so repeated locations don't restart its blink.
                if (row > _topRow || row < 0 || column < 0 || column >= _images.GetLength(0) || _images[column, row] != null)
                {
                    continue;
                }
                // Must run before the pooled blink is read, because it clears that entry when it
                // has to make a new icon.
                var icon = ShowIcon(location);
                _images[column, row] = icon;
                var blink = _pooledBlinks[column, row];
                // A pooled blink was killed when last hidden, so it is restarted here, with the
                // period read again in case the theme's value has changed.
                if (blink == null) _pooledBlinks[column, row] = blink = Blink(icon, Theme.DangerLocationBlinkPeriod);
                else blink.SetDuration(Theme.DangerLocationBlinkPeriod).PlayAgain();
                // Jumps a late icon to the phase the others have reached.
                blink.Goto(skip, true);
                _sequences[column, row] = blink;
                if (row > _currentTopRow)
                {
                    _currentTopRow = row;
                }
            }
        }

        public void HideDangerousLocations()
        {
            for (int row = _topRow; row >= 0; row--)
            {
                for (int column = 0; column < _images.GetLength(0); column++)
                {
                    DestroyIconAndAnimation(column, row);
                }
            }
            _currentTopRow = -1;
            _animationStartTime = -1f;
            _areDangerCellsAnimating = false;
        }

        /// <summary>
        /// Hides the given number of rows, counted down from the current top. With the top at 6 and
        /// 2 rows, rows 6 and 5 go and the top becomes 4. Falling below 0 ends the spell of danger,
        /// so the next showing sounds the warning and restarts the clock.
        /// </summary>
        public void HideDangerousLocationsFromTop(int rows)
        {
            int newTop = _currentTopRow - rows;
            for (int row = _currentTopRow; row > newTop; row--)
            {
                for (int column = 0; column < _images.GetLength(0); column++)
                {
                    DestroyIconAndAnimation(column, row);
                }
            }
            _currentTopRow = newTop;
            if (_currentTopRow < 0)
            {
                _areDangerCellsAnimating = false;
                _animationStartTime = -1f;
            }
        }

        public void ShowGameOverAnimation()
        {
            if (_currentTopRow == -1)
            {
                return;
            }
            // The lowest row is found before anything is hidden, as it sets how many rows to
            // remove: with a top of 6 and a lowest row of 4, rows 6 and 5 go and row 4 stays to
            // grow.
            int row = FindFirstDangerRow();
            HideDangerousLocationsFromTop(_currentTopRow - row);
            GrowIconsOnRow(row, CleanUpAfterGameOver);
        }

        private void CleanUpAfterGameOver()
        {
            // Covers the whole board height; rows beyond the icon rows are turned away by the
            // bounds check in DestroyIconAndAnimation.
            for (int row = 0; row < _boardConfig.Height; row++)
            {
                for (int column = 0; column < _boardConfig.Width; column++)
                {
                    DestroyIconAndAnimation(column, row);
                }
            }
            _currentTopRow = -1;
            _animationStartTime = -1f;
            _areDangerCellsAnimating = false;
        }

        private int FindFirstDangerRow()
        {
            for (int row = 0; row < _topRow; row++)
            {
                for (int column = 0; column < _images.GetLength(0); column++)
                {
                    if (_images[column, row] != null)
                    {
                        return row;
                    }
                }
            }
            return -1;
        }

        private void GrowIconsOnRow(int row, Action onComplete)
        {
            // With no row to grow the callback still runs, at once, so the state is reset either
            // way.
            if (row < 0 || row >= _topRow || Theme == null)
            {
                onComplete();
                return;
            }
            float scale = Theme.ScaleFactorOfIconsInGameOver;
            // Two thirds of the slide time: a slide of 0.9 s gives 0.6 s for the growth and the
            // same for the fade.
            float duration = Theme.SlideDurationForGameOver * 2f / 3f;
            for (int column = 0; column < _images.GetLength(0); column++)
            {
                var icon = _images[column, row];
                if (icon == null)
                {
                    continue;
                }
                // The blink sets the icon's colour as it plays, so it must stop before the fade
                // takes over the alpha.
                _sequences[column, row]?.Kill();
                icon.Color = Color.White;
                var grow = Tweens.Sequence();
                grow.Insert(0f, icon.Node.TweenScale(new Vector3(scale, scale, scale), duration));
                grow.Insert(Theme.DelayForFadeoutForGameOver, icon.TweenAlpha(0f, duration));
                // Every icon in the row carries the same callback, so it may run more than once; a
                // repeat finds the slots already empty.
                grow.OnComplete(onComplete);
                // The growth is not kept in _sequences. The target is how Tweens.Kill finds it
                // when the icon is hidden.
                grow.SetTarget(icon);
            }
        }

        /// <summary>
        /// One blink period: up to opaque over the first half, back to clear over the second, each half on the
        /// default out-quad curve; loops forever. One phase tween, so a jump into it lands on the same curve.
        /// </summary>
        private static ValueTween<float> Blink(Image icon, float period)
        {
            // The tween itself is linear because BlinkAlpha already applies the curve; another
            // ease would bend it twice.
            return Tweens.To(() => 0f, phase => icon.Color = Color.White.WithAlpha(BlinkAlpha(phase)), 1f, period)
                .SetEase(Ease.Linear)
                .SetLoops(-1)
                .SetTarget(icon);
        }

        /// <summary>
        /// Maps a phase of 0 to 1 to an alpha: 0 gives 0, 0.25 gives 0.75, 0.5 gives 1, 0.75 gives
        /// 0.25 and 1 gives 0. Both ends are clear, so the loop has no visible jump.
        /// </summary>
        internal static float BlinkAlpha(float phase)
        {
            if (phase < 0.5f)
            {
                float up = phase * 2f;
                return 1f - (1f - up) * (1f - up);
            }
            float down = (phase - 0.5f) * 2f;
            return (1f - down) * (1f - down);
        }

        /// <summary>Time since the blinking started, rounded down to whole blink periods, so new icons blink in phase.</summary>
        private float CalculateSkipTime()
        {
            float now = GameClock;
            float period = Theme.DangerLocationBlinkPeriod;
            float reached = _animationStartTime;
            // A period of zero would never advance the loop below, so the whole elapsed time is
            // returned instead.
            if (period > 0f)
            {
                while (reached + period < now)
                {
                    reached += period;
                }
            }
            // What is left after the whole periods: started at 10 with a period of 0.8, at 12 the
            // loop reaches 11.6 and the result is 0.4.
            return now - reached;
        }

        private void DestroyIconAndAnimation(int column, int row)
        {
            if (row < 0 || row > _topRow || column < 0 || column >= _images.GetLength(0))
            {
                return;
            }
            var icon = _images[column, row];
            if (icon != null)
            {
                // A node destroyed elsewhere must not be touched, but its slot is still cleared so
                // the cell can show again.
                if (!icon.Node.IsDestroyed)
                {
                    // its game-over growth too, so nothing goes on playing on a hidden icon
                    Tweens.Kill(icon);
                    icon.Node.SetActive(false);
                }
                _images[column, row] = null;
            }
            var blink = _sequences[column, row];
            if (blink != null)
            {
                blink.Kill();
                _sequences[column, row] = null;
            }
        }

        /// <summary>
        /// Makes the hidden icons and stopped blinks of the next row that lacks them, so that a cell first in danger
        /// later makes nothing; false once every row has them.
        /// </summary>
        public bool PrepareNextRow()
        {
            // Does one row per call to spread the cost; call it after Setup until it returns
            // false. Cells whose icon still exists are skipped, so a row partly filled by ShowIcon
            // is only completed.
            if (Theme == null) return false;
            for (int row = 0; row <= _topRow; row++)
            {
                bool made = false;
                for (int column = 0; column < _pooledIcons.GetLength(0); column++)
                {
                    if (_pooledIcons[column, row] != null && !_pooledIcons[column, row].Node.IsDestroyed) continue;
                    var location = new Location2D(column, row);
                    var icon = CreateAndPositionIcon(location);
                    icon.Node.SetActive(false);
                    _pooledIcons[column, row] = icon;
                    var blink = Blink(icon, Theme.DangerLocationBlinkPeriod);
                    // Stopped at once, so it doesn't play on a hidden icon; ShowDangerLocations
                    // restarts it.
                    blink.Kill();
                    _pooledBlinks[column, row] = blink;
                    made = true;
                }
                if (made) return true;
            }
            return false;
        }

        /// <summary>The cell's icon, made once, shown from clear at full size.</summary>
        private Image ShowIcon(Location2D location)
        {
            var icon = _pooledIcons[location.Column, location.Row];
            if (icon == null || icon.Node.IsDestroyed)
            {
                icon = CreateAndPositionIcon(location);
                _pooledIcons[location.Column, location.Row] = icon;
                // The old blink still writes to the lost icon, so the caller is made to build a
                // new one.
                _pooledBlinks[location.Column, location.Row] = null;
                return icon;
            }
            var node = icon.Node;
            float x = 0f, y = 0f;
            _boardMathHelper?.FindLocalCoordinateOnBoard(location, ref x, ref y);
            node.LocalPosition = new Vector3(x, y, 0f);
            // Game-over growth leaves the icon enlarged and faded, so scale and colour are reset
            // before it is shown again.
            node.LocalScale = Vector3.One;
            icon.Color = Color.White.WithAlpha(0f);
            node.SetActive(true);
            return icon;
        }

        /// <summary>
        /// Leaves the dead entries in the arrays; Setup replaces them straight afterwards.
        /// </summary>
        private void DestroyPool()
        {
            foreach (var icon in _pooledIcons)
            {
                if (icon != null && !icon.Node.IsDestroyed) icon.Node.Destroy();
            }
            foreach (var blink in _pooledBlinks) blink?.Kill();
        }

        private Image CreateAndPositionIcon(Location2D location)
        {
            var node = new Node("X", Node);
            var icon = node.AddComponent<Image>();
            var texture = Theme.DangerZoneIcon;
            icon.Texture = texture;
            // Keeps the icon from catching pointer input meant for what lies beneath it.
            icon.RaycastTarget = false;
            if (texture != null)
            {
                node.Size = new Vector2(texture.Width, texture.Height);
            }
            float x = 0f, y = 0f;
            _boardMathHelper?.FindLocalCoordinateOnBoard(location, ref x, ref y);
            node.LocalPosition = new Vector3(x, y, 0f);
            node.LocalScale = Vector3.One;
            // Starts clear, so nothing shows until a blink sets the alpha.
            icon.Color = Color.White.WithAlpha(0f);
            return icon;
        }

        // The game clock: the time at which the latest fixed-rate step began.
        private float GameClock => App.Time.FixedTime;
    }
}
