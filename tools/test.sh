#!/usr/bin/env bash
# Runs every test project. Render tests need an X display: when none is set, a private Xvfb is started.
# On a machine without Xvfb or Mesa the missing Debian packages are installed first (needs root).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libX11.so.6' || need+=(libx11-6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "tests need these Debian packages: ${need[*]} (run as root, or: sudo apt-get install ${need[*]})" >&2
    exit 2
  fi
  echo "installing ${need[*]}" >&2
  apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

xvfb_pid=""
xvfb_log=$(mktemp -t frostbeam-xvfb.XXXXXX.log)
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  # A private server on a high display number, away from any desktop's :0; Xvfb writes the number
  # back once it accepts connections.
  for try_n in $(seq 140 199); do
    [ -e "/tmp/.X${try_n}-lock" ] && continue
    fdfile=$(mktemp)
    # -noreset: by default the server resets whenever its last client leaves, and refuses connections
    # while it does, so a test host starting right after another one closed could not open its window.
    Xvfb ":$try_n" -displayfd 3 -noreset -screen 0 1280x1024x24 -nolisten tcp 3>"$fdfile" >"$xvfb_log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
      [ -s "$fdfile" ] && break
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    n=$(tr -dc '0-9' <"$fdfile")
    rm -f "$fdfile"
    if [ -n "$n" ] && kill -0 "$xvfb_pid" 2>/dev/null; then break; fi
    xvfb_pid=""
    n=""
  done
  if [ -z "$n" ]; then
    echo "could not start Xvfb (see $xvfb_log)" >&2
    exit 2
  fi
  export DISPLAY=":$n"
  sleep 1 # let the server settle before the first window opens
fi
export LIBGL_ALWAYS_SOFTWARE=1

log=$(mktemp)
# One project's tests into its own part of the log; a crashed test host fails the run whatever exit code
# the runner gave.
run_project() {
  local part="$log.$(basename "$1" .csproj)" st=0
  dotnet test "$1" -c Release --no-build --logger "console;verbosity=normal" >"$part" 2>&1 || st=$?
  if grep -q 'Test Run Aborted' "$part"; then
    echo "a test host crashed in $1 (Test Run Aborted)" >>"$part"
    [ "$st" -ne 0 ] || st=1
  fi
  return "$st"
}
# Shows a finished project's part and adds it to the log.
collect() {
  local part="$log.$(basename "$1" .csproj)"
  cat "$part"
  cat "$part" >>"$log"
  rm -f "$part"
}

status=0
dotnet build Frostbeam.sln -c Release 2>&1 | tail -n 3 || status=1
if [ "$status" -eq 0 ]; then
  # Every level, template and material file in the canonical layout.
  dotnet run -c Release --no-build --project src/Frostbeam -- --format-scenes --check || status=1
  dotnet run -c Release --no-build --project src/Frostbeam -- --format-scenes --check --assets tests/Frostbeam.Game.Tests/Fixtures/Variations || status=1
  # Every project side by side: each world is its own, and the drawing tests' one window per process is
  # a client of its own to the X server (which does not reset between clients, see above).
  projects=$(ls tests/*/*.csproj)
  pids=()
  for proj in $projects; do
    run_project "$proj" &
    pids+=($!)
  done
  for pid in "${pids[@]}"; do wait "$pid" || status=1; done
  for proj in $projects; do collect "$proj"; done
fi
# Every shipped level played by the bot at every window size the checker knows: in view, won, never won
# without a player, no "zrv" errors (about 15 s, one worker process per level).
if [ "$status" -eq 0 ]; then
  dotnet run -c Release --no-build --project src/Frostbeam -- --check || status=1
fi
# A short seeded pass of the fuzz runner over every parser (a few seconds); see README for a long one.
if [ "$status" -eq 0 ]; then
  dotnet tools/FuzzRunner/bin/Release/net10.0/fuzzrunner.dll --seed 1 --inputs 300 --out "${TMPDIR:-/tmp}/frostbeam-fuzz-findings" || status=1
fi
# One closing line for every project together.
awk '/^ +Passed: +[0-9]+ *$/ { p += $2 } /^ +Failed: +[0-9]+ *$/ { f += $2 } /^ +Skipped: +[0-9]+ *$/ { s += $2 }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
