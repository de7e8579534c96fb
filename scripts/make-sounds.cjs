#!/usr/bin/env node
// Makes the game's sound effects with jsfxr (public domain) and writes them to src/Game/content/sounds.
// Run from the repository root:  npm install --prefix /tmp/sfx jsfxr && NODE_PATH=/tmp/sfx/node_modules node scripts/make-sounds.cjs
// The presets draw from Math.random; a fixed seed makes every run write the same files.
const fs = require("fs");
const path = require("path");

let seed = 20261222;
Math.random = () => {
  // mulberry32
  seed |= 0; seed = (seed + 0x6d2b79f5) | 0;
  let t = Math.imul(seed ^ (seed >>> 15), 1 | seed);
  t = (t + Math.imul(t ^ (t >>> 7), 61 | t)) ^ t;
  return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
};
const { Params, SoundEffect } = require("jsfxr");

const out = path.join(__dirname, "..", "src", "Game", "content", "sounds");
fs.mkdirSync(out, { recursive: true });

function make(name, build) {
  const p = new Params();
  build(p);
  p.sound_vol = name === "countdown" ? 0.2 : 0.3; // the pure sine peaks higher than the others
  p.sample_rate = 22050;
  p.sample_size = 16;
  const wave = new SoundEffect(p).generate();
  const data = wave.dataURI.split(",")[1];
  fs.writeFileSync(path.join(out, name + ".wav"), Buffer.from(data, "base64"));
  console.log(name, fs.statSync(path.join(out, name + ".wav")).size, "bytes");
}

make("jump", (p) => p.jump());
make("land", (p) => {
  p.hitHurt();
  p.wave_type = 3; // noise: a soft thud
  p.p_base_freq = 0.12;
  p.p_env_decay = 0.12;
  p.p_lpf_freq = 0.35;
});
make("tap", (p) => p.blipSelect());
make("countdown", (p) => {
  p.wave_type = 2; // sine
  p.p_base_freq = 0.42;
  p.p_env_attack = 0;
  p.p_env_sustain = 0.12;
  p.p_env_decay = 0.22;
  p.p_env_punch = 0.25;
});
make("win", (p) => {
  p.powerUp();
  p.wave_type = 0;
  p.p_duty = 0.5;
  p.p_base_freq = 0.35;
  p.p_freq_ramp = 0.18;
  p.p_env_sustain = 0.3;
  p.p_env_decay = 0.4;
  p.p_arp_mod = 0.45;
  p.p_arp_speed = 0.55;
});
make("lose", (p) => {
  p.wave_type = 1; // sawtooth, falling
  p.p_base_freq = 0.38;
  p.p_freq_ramp = -0.22;
  p.p_env_sustain = 0.32;
  p.p_env_decay = 0.45;
  p.p_lpf_freq = 0.5;
  p.p_vib_strength = 0.25;
  p.p_vib_speed = 0.35;
});
