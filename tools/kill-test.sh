#!/usr/bin/env bash
# The kill test of the saved game: the real desktop program under Xvfb, played with real X input,
# killed with SIGKILL at seeded random moments and its save checked after each restart.
#   tools/kill-test.sh                      200 rounds, a drawn seed
#   tools/kill-test.sh --rounds 10 --seed 7 --lanes 2 --max-seconds 9
#   tools/kill-test.sh --help               the options, and what is checked
# Needs Xvfb and libXtst (Debian: apt-get install xvfb libxtst6).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
command -v Xvfb >/dev/null || { echo "kill-test: Xvfb not found (apt-get install xvfb libxtst6)" >&2; exit 2; }
# Builds the desktop program too, in the same configuration; the tool finds it there.
dotnet build -c Release "$repo/tools/Tessivar.KillTest/Tessivar.KillTest.csproj" -nologo -v q >&2
exec dotnet "$repo/tools/Tessivar.KillTest/bin/Release/net10.0/Tessivar.KillTest.dll" "$@"
