#!/usr/bin/env bash
# Runs every test of the solution. On a fresh machine, as root, it first installs what the tests need
# (a virtual display, Mesa, a sound server, fonts, PostgreSQL, Chromium for the console's browser test, nftables
# and vde2 for the network test bed); it starts those daemons for the run and stops them afterwards. Without root,
# tests whose daemon is missing say that they were skipped.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 pulseaudio pulseaudio-utils fonts-dejavu-core sox postgresql chromium nginx
  nftables vde2 vde-switch vde-wirefilter)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get -o DPkg::Lock::Timeout=600 update -qq
    apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "test.sh: not root, so not installing: ${missing[*]}"
  fi
fi

run_dir=$(mktemp -d /tmp/plaza-test.XXXXXX)
chmod 755 "$run_dir"
pids=()
cleanup() {
  local status=$?
  if [ -n "${PLAZA_TEST_PG_DATA:-}" ] && [ -x "${pg_bin:-}/pg_ctl" ]; then
    as_pg "$pg_bin/pg_ctl" -D "$PLAZA_TEST_PG_DATA" -m immediate stop >/dev/null 2>&1 || true
  fi
  for pid in "${pids[@]}"; do kill "$pid" >/dev/null 2>&1 || true; done
  for pid in "${pids[@]}"; do wait "$pid" >/dev/null 2>&1 || true; done
  # A daemon that is still exiting may write one last file: try again once it is gone.
  for _ in 1 2 3 4 5; do rm -rf "$run_dir" 2>/dev/null && break; sleep 0.2; done
  exit "$status"
}
trap cleanup EXIT

as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

# A virtual display for the window tests.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  display=:$((90 + RANDOM % 400))
  Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >"$run_dir/xvfb.log" 2>&1 &
  pids+=($!)
  export DISPLAY=$display
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi

# A sound server with a silent speaker sink and a microphone fed from a FIFO.
if command -v pulseaudio >/dev/null 2>&1; then
  export XDG_RUNTIME_DIR="$run_dir/xdg"
  mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
  export PLAZA_TEST_MIC_FIFO="$run_dir/mic.fifo"
  if pulseaudio -n --daemonize=yes --exit-idle-time=-1 --disallow-exit \
      -L "module-native-protocol-unix" \
      -L "module-null-sink sink_name=plaza_speakers rate=44100" \
      -L "module-pipe-source source_name=plaza_mic file=$PLAZA_TEST_MIC_FIFO format=s16le rate=44100 channels=1" \
      >"$run_dir/pulse.log" 2>&1; then
    # The daemon forks away: stop it by the pid it wrote under this run's runtime folder, and nothing else.
    if [ -s "$XDG_RUNTIME_DIR/pulse/pid" ]; then pids+=("$(cat "$XDG_RUNTIME_DIR/pulse/pid")"); fi
    pactl set-default-sink plaza_speakers >/dev/null 2>&1 || true
    pactl set-default-source plaza_mic >/dev/null 2>&1 || true
    export ALSOFT_DRIVERS=pulse
    export PLAZA_TEST_SPEAKER_MONITOR=plaza_speakers.monitor
  else
    echo "test.sh: PulseAudio did not start; sound tests will be skipped"
    unset PLAZA_TEST_MIC_FIFO
    export ALSOFT_DRIVERS=null
  fi
else
  export ALSOFT_DRIVERS=null
fi

# A throw-away PostgreSQL cluster for the storage tests.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] && { [ "$(id -u)" = 0 ] || [ "$(id -un)" = postgres ]; }; then
  pg_data="$run_dir/pg"
  mkdir -p "$pg_data" && chown postgres "$pg_data" 2>/dev/null || true
  pg_port=$((20000 + RANDOM % 20000))
  if as_pg "$pg_bin/initdb" -D "$pg_data" -A trust -U postgres >"$run_dir/initdb.log" 2>&1 &&
     as_pg "$pg_bin/pg_ctl" -D "$pg_data" -l "$pg_data/server.log" -w \
       -o "-p $pg_port -k $pg_data -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null 2>&1; then
    export PLAZA_TEST_PG_DATA="$pg_data"
    export PLAZA_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
  else
    echo "test.sh: PostgreSQL did not start; its storage tests will be skipped"
  fi
fi

echo "test.sh: display ${DISPLAY:-none}; microphone fifo ${PLAZA_TEST_MIC_FIFO:-none}; postgres ${PLAZA_TEST_POSTGRES:-none}"
set +e
dotnet test "$root/Plaza.sln" -c Release --nologo -v minimal "$@" 2>&1 | tee "$run_dir/test.log"
status=${PIPESTATUS[0]}
set -e
# One closing line for the whole solution, summed over the test projects.
sed -n 's/.*Failed: *\([0-9]*\), Passed: *\([0-9]*\), Skipped: *\([0-9]*\).*/\1 \2 \3/p' "$run_dir/test.log" |
  awk '{ f += $1; p += $2; s += $3 } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }'
exit "$status"
