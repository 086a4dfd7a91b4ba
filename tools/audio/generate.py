"""Makes every sound resource of the game from the sources beside this file.

  music:  pieces.py (scores) -> MIDI -> fluidsynth with the FluidR3 GM sound font -> a seamless
          loop -> loudness matched -> Ogg Vorbis under resources/Audio/Music/
  voices: voice_lines.txt (the spoken words) -> espeak-ng -> radio treatment with sox (band-pass,
          compression, squelch clicks) -> 22050 Hz mono WAV under resources/Audio/Voice/
  ui:     ui_sounds.txt (sox synthesis patches) -> 22050 Hz mono WAV under resources/Audio/UI/

Run through tools/audio/make, which installs the programs first. Arguments: any of "music",
"voices", "ui" (all three by default), and the names of single pieces ("Combat").
"""

import array
import os
import re
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from pieces import PIECES  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(HERE))
OUT = os.path.join(ROOT, "resources", "Audio")
SOUND_FONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
RATE = 44100
MUSIC_RMS_DB = -20.0       # every track is brought to this integrated RMS level
MUSIC_PEAK_DB = -1.0       # and its peaks kept below this
SEAM_FRAMES = 2048         # the loop's last frames are blended into what precedes its start
OGG_QUALITY = "3"
CLIP_RATE = 22050
VOICE_LIMIT_S = 1.6
UI_LIMIT_S = 0.3


def run(*args, capture=False):
    result = subprocess.run(args, check=True, stdout=subprocess.PIPE if capture else subprocess.DEVNULL,
                            stderr=subprocess.PIPE, text=True)
    return (result.stdout or "") + (result.stderr or "")


def stats(path):
    """sox's stats of a file: {'RMS lev dB': .., 'Pk lev dB': .., 'Length s': ..}."""
    text = run("sox", path, "-n", "stats", capture=True)
    out = {}
    for line in text.splitlines():
        m = re.match(r"^(RMS lev dB|Pk lev dB|Length s|Flat factor)\s+(-?[\d.]+|-inf)", line)
        if m:
            out[m.group(1)] = float(m.group(2)) if m.group(2) != "-inf" else float("-inf")
    return out


def make_loop(rendered, loop_frames, target):
    """The middle pass of three: frames [L, 2L), its end blended into the frames before L."""
    with wave.open(rendered, "rb") as w:
        channels, width, rate = w.getnchannels(), w.getsampwidth(), w.getframerate()
        assert (channels, width, rate) == (2, 2, RATE), (channels, width, rate)
        data = w.readframes(w.getnframes())
    frame = channels * width
    if len(data) < 2 * loop_frames * frame:
        raise SystemExit(f"{rendered}: the render is shorter than two passes")
    loop = array.array("h", data[loop_frames * frame:2 * loop_frames * frame])
    before = array.array("h", data[(loop_frames - SEAM_FRAMES) * frame:loop_frames * frame])
    start = (loop_frames - SEAM_FRAMES) * channels
    for i in range(SEAM_FRAMES):
        t = (i + 0.5) / SEAM_FRAMES
        for c in range(channels):
            k = start + i * channels + c
            loop[k] = int(round(loop[k] * (1 - t) + before[i * channels + c] * t))
    with wave.open(target, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(width)
        w.setframerate(rate)
        w.writeframes(loop.tobytes())


def music(names, work):
    os.makedirs(os.path.join(OUT, "Music"), exist_ok=True)
    report = []
    for name in names:
        song = PIECES[name]()
        loop_frames = round(song.seconds() * RATE)
        if abs(loop_frames - song.seconds() * RATE) > 1e-6:
            raise SystemExit(f"{name}: the loop is not a whole number of samples ({song.seconds() * RATE})")
        if not 45 <= song.seconds() <= 120:
            raise SystemExit(f"{name}: {song.seconds():.1f} s is outside 45..120 s")
        mid = os.path.join(work, name + ".mid")
        with open(mid, "wb") as f:
            f.write(song.midi(repeats=3))
        raw = os.path.join(work, name + "-render.wav")
        run("fluidsynth", "-n", "-i", "-q", "-g", "0.5", "-r", str(RATE), "-O", "s16", "-T", "wav",
            "-F", raw, SOUND_FONT, mid)
        loop = os.path.join(work, name + "-loop.wav")
        make_loop(raw, loop_frames, loop)
        level = stats(loop)
        gain = MUSIC_RMS_DB - level["RMS lev dB"]
        final = os.path.join(work, name + ".wav")
        if level["Pk lev dB"] + gain > MUSIC_PEAK_DB:
            # A gentle peak compressor above -8 dB, then the level again.
            squeezed = os.path.join(work, name + "-squeezed.wav")
            run("sox", loop, squeezed, "gain", f"{gain:.2f}", "compand", "0.002,0.25", "6:-8,-8,-1,-3",
                "0", "-90", "0.002")
            gain = MUSIC_RMS_DB - stats(squeezed)["RMS lev dB"]
            run("sox", squeezed, final, "gain", f"{gain:.2f}")
        else:
            run("sox", loop, final, "gain", f"{gain:.2f}")
        target = os.path.join(OUT, "Music", "Music_" + name + ".ogg")
        run("oggenc", "-Q", "-q", OGG_QUALITY, "-o", target, final)
        got = stats(final)
        report.append(f"  Music_{name}: {song.seconds():.1f} s at {song.bpm} BPM, RMS {got['RMS lev dB']:.1f} dBFS,"
                      f" peak {got['Pk lev dB']:.1f} dBFS, {os.path.getsize(target) / 1024:.0f} KiB")
    return report


def radio(speech, target, work, tag):
    """Band-passed, compressed and framed by two squelch clicks, as a field radio would give it."""
    voice = os.path.join(work, tag + "-radio.wav")
    run("sox", speech, "-r", str(CLIP_RATE), "-c", "1", voice,
        "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse",
        "highpass", "300", "highpass", "300", "lowpass", "3400", "lowpass", "3400",
        "compand", "0.005,0.12", "6:-30,-18,-12,-8,0,-4", "-4", "-70", "0.005",
        "overdrive", "4", "gain", "-n", "-3")
    click_on = os.path.join(work, tag + "-on.wav")
    click_off = os.path.join(work, tag + "-off.wav")
    # The key-up click: a short burst of band-limited noise over a falling tone.
    run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", click_on, "synth", "0.045", "whitenoise", "synth", "0.045",
        "sine", "amod", "1800-900", "highpass", "900", "lowpass", "4000", "fade", "t", "0.002", "0.045", "0.03",
        "gain", "-n", "-12", "pad", "0", "0.03")
    run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", click_off, "synth", "0.07", "whitenoise",
        "highpass", "1200", "lowpass", "5000", "fade", "t", "0.003", "0.07", "0.05", "gain", "-n", "-14")
    hiss = os.path.join(work, tag + "-hiss.wav")
    length = stats(voice)["Length s"] + 0.075 + 0.07
    run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", hiss, "synth", f"{length:.3f}", "pinknoise",
        "highpass", "400", "lowpass", "3000", "gain", "-n", "-42")
    joined = os.path.join(work, tag + "-joined.wav")
    run("sox", click_on, voice, click_off, joined)
    run("sox", "-m", joined, hiss, "-b", "16", target, "trim", "0", f"{length:.3f}", "gain", "-n", "-1.5")


def voices(work):
    report = []
    lines_file = os.path.join(HERE, "voice_lines.txt")
    for raw in open(lines_file, encoding="utf-8"):
        line = raw.split("#", 1)[0].strip()
        if not line:
            continue
        path, _, text = line.partition("=")
        path, text = path.strip(), text.strip()
        target = os.path.join(OUT, path + ".wav")
        os.makedirs(os.path.dirname(target), exist_ok=True)
        tag = path.replace("/", "_")
        speech = os.path.join(work, tag + "-speech.wav")
        speed = 175
        while True:
            run("espeak-ng", "-v", "en-us+m3", "-s", str(speed), "-p", "38", "-a", "160", "-w", speech, text)
            radio(speech, target, work, tag)
            length = stats(target)["Length s"]
            if length < VOICE_LIMIT_S - 0.05 or speed > 260:
                break
            speed += 15
        if length >= VOICE_LIMIT_S:
            raise SystemExit(f"{path}: {length:.2f} s is too long; shorten the line")
        got = stats(target)
        report.append(f"  {path}: \"{text}\" {length:.2f} s, RMS {got['RMS lev dB']:.1f} dBFS")
    return report


def ui(work):
    report = []
    for raw in open(os.path.join(HERE, "ui_sounds.txt"), encoding="utf-8"):
        line = raw.split("#", 1)[0].strip()
        if not line:
            continue
        name, _, effects = line.partition(":")
        target = os.path.join(OUT, "UI", name.strip() + ".wav")
        os.makedirs(os.path.dirname(target), exist_ok=True)
        run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", "-b", "16", target, *effects.split())
        got = stats(target)
        if got["Length s"] >= UI_LIMIT_S:
            raise SystemExit(f"{name}: {got['Length s']:.3f} s is too long for an interface sound")
        report.append(f"  UI/{name.strip()}: {got['Length s']:.3f} s, RMS {got['RMS lev dB']:.1f} dBFS,"
                      f" peak {got['Pk lev dB']:.1f} dBFS")
    return report


def main(args):
    kinds = [a for a in args if a in ("music", "voices", "ui")] or ["music", "voices", "ui"]
    names = [a for a in args if a in PIECES] or list(PIECES)
    with tempfile.TemporaryDirectory(prefix="corvel-audio-") as work:
        for kind in kinds:
            print(f"Making {kind}:")
            lines = music(names, work) if kind == "music" else voices(work) if kind == "voices" else ui(work)
            print("\n".join(lines))


if __name__ == "__main__":
    main(sys.argv[1:])
