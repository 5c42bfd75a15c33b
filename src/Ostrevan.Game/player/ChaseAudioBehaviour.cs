using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Utils;

namespace Ostrevan.Game.Player
{
    /// <summary>One enemy the chase detector follows.</summary>
    public class EnemyChasingPlayerStatus
    {
        public IAI EnemyAI { get; }
        public bool Chasing { get; set; }

        public EnemyChasingPlayerStatus(IAI enemyAI) => EnemyAI = enemyAI;
    }

    /// <summary>
    /// Chase music: on when the player looks at an enemy that has just seen them, off once a check finds no
    /// chasing enemy in view, the sound fading out some seconds later.
    /// </summary>
    public class ChaseAudioBehaviour : Ostrevan.Engine.Scene.Component, IPlayerChaseDetector
    {
        public float minAngle = -60f;
        public float maxAngle = 60f;
        public string musicName = "Chase";
        public float secondsBetweenChecking = 0.5f;
        /// <summary>Game seconds between the end of a chase and the fade of its music.</summary>
        public float secondsBeforeFade = 10f;
        public float fadeSeconds = 2f;

        protected List<EnemyChasingPlayerStatus> enemies = new();
        protected IMusicController musicController;
        protected IAudioProvider audioProvider;
        protected IPlayer player;
        protected ITimeAdapter timeAdapter;
        protected bool checking;
        protected bool inChase;

        // Each chase gets a number: a fade timer that sees a newer one stands down.
        int chaseGeneration;
        double nextCheck;
        CancellationToken loopToken;
        readonly Action<IAI, Vector3> seenHandler;

        public ChaseAudioBehaviour() => seenHandler = OnPlayerSeen;

        public void Inject(IMusicController musicController = null, IAudioProvider audioProvider = null, IPlayer player = null, ITimeAdapter timeAdapter = null)
        {
            this.musicController = musicController;
            this.audioProvider = audioProvider;
            this.player = player;
            this.timeAdapter = timeAdapter;
        }

        public bool InChase => inChase;
        public IReadOnlyList<EnemyChasingPlayerStatus> Enemies => enemies;

        public void StartCheckingPlayerSeeEnemiesChasing(List<IAI> enemiesAIs, CancellationToken cancellationToken)
        {
            foreach (var status in enemies)
                if (status.EnemyAI != null) status.EnemyAI.OnPlayerSeen -= seenHandler;
            enemies = new List<EnemyChasingPlayerStatus>();
            foreach (var ai in enemiesAIs ?? new List<IAI>())
            {
                if (ai == null) continue;
                enemies.Add(new EnemyChasingPlayerStatus(ai));
                ai.OnPlayerSeen -= seenHandler;
                ai.OnPlayerSeen += seenHandler;
            }
            checking = true;
            // A new start replaces the running check: one loop at a time, over the latest list.
            loopToken = cancellationToken;
            nextCheck = (Engine?.Time.TimeAsDouble ?? 0d) + Period;
        }

        double Period => Math.Max(1, (int)(secondsBetweenChecking * 1000f)) / 1000d;

        // The check runs from the frame loop on game time, so a steady frame allocates nothing.
        protected override void Update()
        {
            if (!checking) return;
            if (loopToken.IsCancellationRequested) { checking = false; return; }
            double now = Engine.Time.TimeAsDouble;
            if (now < nextCheck) return;
            nextCheck = now + Period;
            Check();
        }

        void Check()
        {
            bool anyInView = false;
            for (int i = 0; i < enemies.Count; i++)
            {
                var status = enemies[i];
                if (!status.Chasing) continue;
                if (InView(status.EnemyAI.Position)) anyInView = true;
                else
                {
                    status.Chasing = false;
                    status.EnemyAI.OnPlayerSeen -= seenHandler;
                    status.EnemyAI.OnPlayerSeen += seenHandler;
                }
            }
            if (!anyInView && inChase)
            {
                inChase = false;
                // The game's own game-time delay on a reused wait: the music stops at every chase that ends.
                if (timeAdapter is Ostrevan.Utils.TimeAdapter && Engine != null)
                {
                    (musicStop ??= new MusicStop(this)).Start(chaseGeneration, loopToken);
                }
                else DelayedStop(chaseGeneration, loopToken).Forget("Chase music stop");
            }
        }

        void OnPlayerSeen(IAI enemy, Vector3 eyes)
        {
            if (!InView(eyes)) return;
            // A loop, not a predicate: a closure over the enemy was made at every sighting, even out of view.
            EnemyChasingPlayerStatus status = null;
            for (int i = 0; i < enemies.Count && status == null; i++)
                if (ReferenceEquals(enemies[i].EnemyAI, enemy)) status = enemies[i];
            if (status == null) return;
            if (!inChase)
            {
                chaseGeneration++;
                audioProvider?.PlaySound("TenseHit", 1f, 1f, 0f);
                musicController?.PlayMusic(musicName);
                musicController?.FadeCurrentMusic(1f, 0f);
                Engine?.Log.Info(Line(ref onLine, "on"));
            }
            status.Chasing = true;
            inChase = true;
            enemy.OnPlayerSeen -= seenHandler;
        }

        async Task DelayedStop(int generation, CancellationToken cancellationToken)
        {
            if (timeAdapter == null) return;
            try { await timeAdapter.Delay((int)(secondsBeforeFade * 1000f), cancellationToken); }
            catch (OperationCanceledException) { return; }
            if (cancellationToken.IsCancellationRequested || IsDestroyed) return;
            // A chase that began during the wait keeps its music.
            if (generation != chaseGeneration || inChase) return;
            FadeOut();
        }

        void FadeOut()
        {
            musicController?.FadeCurrentMusic(0f, fadeSeconds);
            Engine?.Log.Info(Line(ref fadingLine, "fading out"));
        }

        // The log lines, made again only when the music's name changes.
        (string music, string text) onLine, fadingLine;

        string Line(ref (string music, string text) line, string what)
        {
            if (line.text == null || !ReferenceEquals(line.music, musicName)) line = (musicName, $"Chase music '{musicName}' {what}");
            return line.text;
        }

        MusicStop musicStop;

        /// <summary>
        /// What <see cref="DelayedStop"/> does, on a game-time wait armed again for the next chase's end. One is
        /// enough: a stop still waiting when another chase ends belongs to an older chase and would do nothing, so
        /// the wait starts again for the new one.
        /// </summary>
        sealed class MusicStop
        {
            readonly ChaseAudioBehaviour owner;
            readonly GameSecondsWait wait;
            readonly Action ended;
            int generation;

            public MusicStop(ChaseAudioBehaviour owner)
            {
                this.owner = owner;
                wait = new GameSecondsWait(owner.Engine.Time);
                ended = End;
            }

            public void Start(int generation, CancellationToken cancellationToken)
            {
                this.generation = generation;
                // As the adapter's delay: whole milliseconds.
                wait.Restart(owner.Engine, (float)TimeSpan.FromMilliseconds((int)(owner.secondsBeforeFade * 1000f)).TotalSeconds, cancellationToken, ended);
            }

            void End()
            {
                var o = owner;
                bool cancelled = wait.Token.IsCancellationRequested;
                if (cancelled || o.IsDestroyed) return;
                // A chase that began during the wait keeps its music.
                if (generation != o.chaseGeneration || o.inChase) return;
                try { o.FadeOut(); }
                catch (Exception e) { o.Engine?.Log.Exception(e, "Chase music stop"); }
            }
        }

        /// <summary>Whether a point lies in the player's view cone.</summary>
        public bool InView(Vector3 point)
        {
            var camera = player?.PlayerCamera?.Transform;
            if (camera == null) return false;
            Vector3 toPoint = point - camera.Position;
            Vector3 forward = camera.Forward;
            float angle = 0f;
            if (toPoint.LengthSquared() > 0f && forward.LengthSquared() > 0f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(toPoint), Vector3.Normalize(forward));
                angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
            }
            return angle >= minAngle && angle <= maxAngle;
        }

        protected override void OnDestroy()
        {
            checking = false;
            foreach (var status in enemies)
                if (status.EnemyAI != null) status.EnemyAI.OnPlayerSeen -= seenHandler;
        }
    }
}
