#!/usr/bin/env python3
"""Start-up and memory of the native game beside the bare raylib loop compiled the same way.

Both programs run on one Xvfb, alternating, RUNS times each (11 by default). For every run the
script takes the time from starting the process to the line each prints when its first frame is
drawn, and the process's peak resident memory (from the kernel's rusage). It prints the medians
and the game's ratios to the bare loop.

    tools/measure-startup.py [--runs N] [--game PATH] [--bare-source DIR] [--language zh-Hans|zh-Hant|en]

--game is the native game (by default the one in a release made with tools/make-release.sh into
release/, or built here); --bare-source is the bare loop's project (../shared/bare-raylib beside
the repository by default), published here ahead of time with the settings the game's release uses.
--language starts the game in that language (its settings.json written before each run): zh-Hant
draws in the Traditional font, the larger of the two.
"""
import argparse, json, os, shutil, statistics, subprocess, sys, tarfile, tempfile, time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
# The settings tools/make-release.sh gives the game (Tessivar.Desktop.csproj, Native=true).
NATIVE = ["-p:PublishAot=true", "-p:SelfContained=true", "-p:StripSymbols=true", "-p:InvariantGlobalization=false",
          "-p:ServerGarbageCollection=false", "-p:ConcurrentGarbageCollection=false", "-p:DebugType=none"]


def publish(project, out, extra):
    subprocess.run(["dotnet", "publish", project, "-c", "Release", "-r", "linux-x64", "-o", out, "-nologo",
                    "-v:q", "-clp:ErrorsOnly"] + extra, check=True)


def game_binary(work, given):
    if given:
        return os.path.abspath(given)
    version = open(os.path.join(REPO, "VERSION")).read().strip()
    archive = os.path.join(REPO, "release", f"tessivar-{version}-linux-x64.tar.gz")
    if os.path.exists(archive):
        with tarfile.open(archive) as t:
            t.extractall(work, filter="data")
        return os.path.join(work, f"tessivar-{version}-linux-x64", "tessivar")
    out = os.path.join(work, "game")
    publish(os.path.join(REPO, "src", "Tessivar.Desktop"), out, ["-p:Native=true", "-p:DebugType=none"])
    return os.path.join(out, "Tessivar.Desktop")


def bare_binary(work, source):
    project = os.path.join(work, "bare-src")
    shutil.copytree(source, project, ignore=shutil.ignore_patterns("bin", "obj"))
    out = os.path.join(work, "bare")
    publish(project, out, NATIVE)
    return os.path.join(out, "BareRaylib"), os.path.join(project, "font.otf")


def start_xvfb():
    # -noreset: left without clients between two runs, Xvfb would reset itself (its keymap compiled
    # again), and the next program's connection would wait 20-40 ms for it, more the sooner it
    # connects. A desktop's server always has clients.
    r, w = os.pipe()
    server = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "640x1080x24", "-nolisten", "tcp", "-noreset"],
                              pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    number = b""
    while not number.endswith(b"\n"):
        chunk = os.read(r, 16)
        if not chunk:
            raise SystemExit("Xvfb did not start")
        number += chunk
    os.close(r)
    return server, ":" + number.decode().strip()


def run(argv, marker, env):
    """Milliseconds from the start to the line holding marker, and the peak RSS in MiB."""
    t0 = time.monotonic()
    p = subprocess.Popen(argv, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, env=env)
    first = None
    for line in p.stdout:
        if first is None and marker in line.decode(errors="replace"):
            first = (time.monotonic() - t0) * 1000
    _, status, usage = os.wait4(p.pid, 0)
    p.returncode = os.waitstatus_to_exitcode(status)
    if p.returncode != 0 or first is None:
        raise SystemExit(f"{argv[0]} exited with {p.returncode} (first frame seen: {first is not None})")
    return first, usage.ru_maxrss / 1024


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--runs", type=int, default=11)
    ap.add_argument("--game")
    ap.add_argument("--bare-source", default=os.path.join(os.path.dirname(REPO), "shared", "bare-raylib"))
    ap.add_argument("--language", choices=["zh-Hans", "zh-Hant", "en"], default="zh-Hans")
    a = ap.parse_args()
    if a.runs < 1:
        ap.error("--runs needs a whole number of at least 1")
    work = tempfile.mkdtemp(prefix="tessivar-measure-")
    server = None
    try:
        game = game_binary(work, a.game)
        bare, font = bare_binary(work, a.bare_source)
        server, display = start_xvfb()
        env = {"DISPLAY": display, "HOME": work, "PATH": "/usr/bin:/bin"}
        def data(i):
            folder = os.path.join(work, f"data-{i}")
            os.makedirs(folder, exist_ok=True)
            if a.language != "zh-Hans":
                with open(os.path.join(folder, "settings.json"), "w") as f:
                    json.dump({"language": a.language}, f)
            return folder

        # Two seconds each: the bare loop's shortest run, and the game's 60 frames at its 30 a second.
        programs = {
            "game": lambda i: ([game, "--measure-alloc", "--frames", "60", "--data-dir", data(i)],
                               "first frame:"),
            "bare": lambda i: ([bare, "2", font], "first frame after"),
        }
        figures = {name: ([], []) for name in programs}
        run(*programs["game"](-1), env)  # one untimed run of each, so the files are in the page cache
        run(*programs["bare"](-1), env)
        for i in range(a.runs):
            for name in (("game", "bare") if i % 2 == 0 else ("bare", "game")):
                ms, mib = run(*programs[name](i), env)
                figures[name][0].append(ms)
                figures[name][1].append(mib)
        med = {n: (statistics.median(f[0]), statistics.median(f[1])) for n, f in figures.items()}
        print(f"the game in {a.language}")
        for n, f in figures.items():
            print(f"{n}: first frame {med[n][0]:.0f} ms (min {min(f[0]):.0f}, max {max(f[0]):.0f}), "
                  f"peak RSS {med[n][1]:.1f} MiB (min {min(f[1]):.1f}, max {max(f[1]):.1f}), {a.runs} runs")
        print(f"game / bare: first frame {med['game'][0] / med['bare'][0]:.2f}x, peak RSS {med['game'][1] / med['bare'][1]:.2f}x")
        print(f"sizes: game {os.path.getsize(game) / 2**20:.1f} MiB, bare {os.path.getsize(bare) / 2**20:.1f} MiB")
    finally:
        if server:
            server.terminate()
            server.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
