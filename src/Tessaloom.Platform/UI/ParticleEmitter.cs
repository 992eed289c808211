/*
 * Simulates sprite particles on the CPU and draws each as a rotated, tinted quad. Play spawns the
 * burst through Spawn, Update adds the stream and then ages and moves what is alive, and Emit only
 * reads the result to draw it. The live particles fill the front of one array, indices 0 up to
 * alive, and their order can change whenever one dies. Positions are local to the node and are
 * transformed at draw time, so moving the node carries particles already out along with it.
 */
using System;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// A small particle system drawn with one sprite. Play emits a burst (and, with a rate, a stream for
    /// <see cref="duration"/> seconds, or forever when looping); particles fly out in local space, slow down,
    /// fall with gravity, shrink and fade. Stopped means nothing is emitting and no particle is alive,
    /// so a pool can reuse it. The material's colour tints every particle.
    /// </summary>
    public sealed class ParticleEmitter : Graphic
    {
        struct Particle
        {
            public Vector2 position, velocity;
            public float age, life, size, rotation, spin;
        }

        public Sprite sprite;
        public int burstCount = 12;
        public float ratePerSecond;
        /// <summary>
        /// Ignored when looping. With neither a rate nor loop, Play ends emission right after the
        /// burst, so this has no effect then either.
        /// </summary>
        public float duration = 0.2f;
        public bool loop;
        public bool playOnAwake;
        public float lifetimeMin = 0.35f, lifetimeMax = 0.7f;
        public float speedMin = 180f, speedMax = 520f;
        public float sizeMin = 10f, sizeMax = 26f;
        /// <summary>
        /// Fraction of its starting size that a particle approaches at the end of its life.
        /// </summary>
        public float endSizeFactor = 0.15f;
        public float gravity = -900f;
        public float drag = 2.5f;
        /// <summary>Emission cone: centre direction (degrees, 90 = up) and full spread (360 = all around).</summary>
        public float directionDegrees = 90f, spreadDegrees = 360f;
        public float spinMin = -360f, spinMax = 360f;
        public float emitRadius = 6f;
        public bool fadeOut = true;
        /// <summary>
        /// Spawns beyond this are dropped, not queued for later.
        /// </summary>
        public int maxParticles = 256;

        Particle[] particles = new Particle[32];
        int alive;
        bool emitting;
        float emitClock;
        /// <summary>
        /// Fraction of a particle owed from earlier frames, so low rates still emit at any frame
        /// rate.
        /// </summary>
        float emitCarry;

        public ParticleEmitter() { raycastTarget = false; }

        protected internal override bool WantsUpdate => true;
        protected internal override double NextChangeIn => isPlaying ? 0 : double.PositiveInfinity;

        public bool isPlaying => emitting || alive > 0;
        public bool isStopped => !emitting && alive == 0;
        public bool isEmitting => emitting;
        public int particleCount => alive;

        protected override void Awake()
        {
            if (playOnAwake) Play();
        }

        /// <summary>
        /// Particles already out are kept, so repeated calls stack bursts up to the cap. When
        /// looping without a rate, the burst is not repeated, yet the emitter counts as playing
        /// until Stop.
        /// </summary>
        public void Play()
        {
            emitting = true;
            emitClock = 0;
            emitCarry = 0;
            for (int i = 0; i < burstCount; i++) Spawn();
            if (ratePerSecond <= 0 && !loop) emitting = false;
        }

        /// <summary>Stops emitting; particles already out live on.</summary>
        public void Stop() => emitting = false;

        /// <summary>
        /// Leaves emission running; call Stop as well to reach isStopped.
        /// </summary>
        public void Clear() { alive = 0; }

        void Spawn()
        {
            if (alive >= maxParticles) return;
            // The check above ensures the array is shorter than the cap here, so this always gains
            // room: 32, 64, 128, then 256 by default.
            if (alive == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
            var rnd = engine.Random;
            // A random value of 0.25 with the defaults gives 90 - 0.25 * 360 = 0 degrees, straight
            // right.
            float dir = (directionDegrees + (rnd.Value() - 0.5f) * spreadDegrees) * Mathf.Deg2Rad;
            float speed = rnd.Range(speedMin, speedMax);
            var d = new Vector2(MathF.Cos(dir), MathF.Sin(dir));
            particles[alive++] = new Particle
            {
                position = d * rnd.Range(0f, emitRadius),
                velocity = d * speed,
                age = 0,
                life = rnd.Range(lifetimeMin, lifetimeMax),
                size = rnd.Range(sizeMin, sizeMax),
                rotation = rnd.Range(0f, 360f),
                spin = rnd.Range(spinMin, spinMax),
            };
        }

        protected internal override void Update()
        {
            float dt = Time.deltaTime;
            if (emitting)
            {
                emitClock += dt;
                if (ratePerSecond > 0)
                {
                    emitCarry += ratePerSecond * dt;
                    // At 50 per second and 0.03 s frames, the carry reaches 1.5: one spawns and
                    // 0.5 stays, so the next frame spawns two.
                    while (emitCarry >= 1f) { Spawn(); emitCarry -= 1f; }
                }
                if (!loop && emitClock >= duration) emitting = false;
            }
            if (alive == 0) return;
            // Clamped because a long frame (over 0.4 s at drag 2.5) would otherwise turn the
            // velocity backwards.
            float damp = MathF.Max(0f, 1f - drag * dt);
            for (int i = 0; i < alive;)
            {
                ref var p = ref particles[i];
                p.age += dt;
                if (p.age >= p.life)
                {
                    // The last live particle fills the gap; i stays put so that the moved one is
                    // also updated this frame.
                    particles[i] = particles[--alive];
                    continue;
                }
                p.velocity = p.velocity * damp + new Vector2(0, gravity * dt);
                p.position += p.velocity * dt;
                p.rotation += p.spin * dt;
                i++;
            }
        }

        internal override void Emit(DrawContext ctx, float groupAlpha)
        {
            if (alive == 0) return;
            var baseColor = color * (material != null ? material.color : Color.White);
            baseColor.a *= groupAlpha;
            if (baseColor.a <= 0.0005f) return;
            var m = node.WorldMatrix;
            var tex = sprite != null ? sprite.texture : ctx.WhiteTexture;
            var uv = sprite != null ? Image.UvRect(sprite) : ctx.WhiteUv;
            for (int i = 0; i < alive; i++)
            {
                ref var p = ref particles[i];
                float t = p.age / p.life;
                // Half the side length, since corners are offset from the centre. Size 20 at half
                // life with factor 0.15 gives 20 * 0.575 * 0.5 = 5.75.
                float s = p.size * (1f + (endSizeFactor - 1f) * t) * 0.5f;
                var c = baseColor;
                // Squaring keeps particles visible longer: 75% of the alpha remains at half life.
                if (fadeOut) c.a *= 1f - t * t;
                float cos = MathF.Cos(p.rotation * Mathf.Deg2Rad) * s, sin = MathF.Sin(p.rotation * Mathf.Deg2Rad) * s;
                var ax = new Vector2(cos, sin);
                var ay = new Vector2(-sin, cos);
                var center = p.position;
                ctx.QuadCorners(tex, 0f,
                    Vector2.Transform(center - ax - ay, m),
                    Vector2.Transform(center - ax + ay, m),
                    Vector2.Transform(center + ax + ay, m),
                    Vector2.Transform(center + ax - ay, m), uv, c);
            }
        }
    }
}
