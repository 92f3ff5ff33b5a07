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
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display itself and writes its number once it accepts connections.
  fdfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fdfile" >/tmp/frostbeam-xvfb.log 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do
    [ -s "$fdfile" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  n=$(tr -dc '0-9' <"$fdfile")
  rm -f "$fdfile"
  if [ -z "$n" ]; then
    echo "could not start Xvfb (see /tmp/frostbeam-xvfb.log)" >&2
    exit 2
  fi
  export DISPLAY=":$n"
  sleep 1 # let the server settle before the first window opens
fi
export LIBGL_ALWAYS_SOFTWARE=1

log=$(mktemp)
run_tests() {
  set +e
  dotnet test Frostbeam.sln -c Release --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
  set -e
}
run_tests
# The window library now and then fails to reach a virtual display that has only just come up and takes
# its test host down with it. Such a run is repeated once, whole; a second crash fails the run.
if grep -q 'Test Run Aborted' "$log"; then
  echo "a test host crashed (Test Run Aborted); running the tests once more" >&2
  sleep 2
  run_tests --no-build
  if grep -q 'Test Run Aborted' "$log"; then
    echo "a test host crashed again (Test Run Aborted)" >&2
    [ "$status" -ne 0 ] || status=1
  fi
fi
# One closing line for every project together.
awk '/^ +Passed: +[0-9]+ *$/ { p += $2 } /^ +Failed: +[0-9]+ *$/ { f += $2 } /^ +Skipped: +[0-9]+ *$/ { s += $2 }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
