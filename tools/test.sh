#!/usr/bin/env bash
# Runs every test of the solution. On a fresh Debian machine it first installs the display stack the
# window tests need (Xvfb, Mesa's software OpenGL, ALSA) and what the camera body source needs (GTK 3 for
# OpenCV, npm for the pose models the build brings) when it is missing and this user may install.
# It builds first, then runs the suite in a network namespace of its own that has only loopback (where unshare
# may make one), so no test can reach the network whatever it sends.
# Ends with one line: "N passed, N failed, N skipped". Arguments go to dotnet test: for a quick run without the
# slow tests (marked [Trait("Category", "Slow")]), bash tools/test.sh --filter "Category!=Slow".
set -u
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1)
# Either of Mesa's software drivers will do (ls fails when any one of its arguments is missing).
{ ls /usr/lib/*/dri/swrast_dri.so || ls /usr/lib/*/dri/llvmpipe_dri.so; } >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
ls /usr/lib/*/libasound.so.2 >/dev/null 2>&1 || need+=(libasound2)
command -v ip >/dev/null 2>&1 || need+=(iproute2)
# The camera body source: OpenCV's native library links GTK 3; the build brings the pose models with npm.
ls /usr/lib/*/libgtk-3.so.0 >/dev/null 2>&1 || need+=(libgtk-3-0)
command -v npm >/dev/null 2>&1 || need+=(npm)
if [ ${#need[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || { command -v sudo >/dev/null 2>&1 && sudo="sudo -n"; }
  if [ "$(id -u)" -eq 0 ] || [ -n "$sudo" ]; then
    echo "Installing what the window and camera tests need: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq >/dev/null 2>&1 || true
    if ! $sudo apt-get install -y -qq "${need[@]}" >/dev/null 2>&1; then
      # Newer Debian names the ALSA library libasound2t64.
      alt=("${need[@]/libasound2/libasound2t64}")
      $sudo apt-get install -y -qq "${alt[@]}" >/dev/null 2>&1 || echo "Could not install ${need[*]}: window and camera tests will skip or fail."
    fi
  else
    echo "Missing ${need[*]} and no right to install them: window tests will skip."
  fi
fi

# Every app the tests start sends its viewer datagrams to loopback only, never to the broadcast default.
export EGGCATCH_SYNC_ADDRESS=127.0.0.1

log=$(mktemp)
# Restore and build here, where the package registry is reachable; the tests run from the build.
dotnet build EggCatch.slnx --tl:off -nologo -v:q
rc=$?
if [ "$rc" -ne 0 ]; then
  rm -f "$log"
  echo "The build failed (exit code $rc)."
  echo "0 passed, 1 failed, 0 skipped"
  exit "$rc"
fi

run=(dotnet test EggCatch.slnx --no-build --tl:off -nologo -v:q --logger "console;verbosity=minimal" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: an X server resets itself when its last client leaves and refuses connections meanwhile; a window
  # test opening right after another closed must not meet that.
  run=(xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${run[@]}")
fi
# A network namespace with only loopback up: as root a plain one, otherwise inside a user namespace of our own.
isolate=(unshare --net --)
[ "$(id -u)" -eq 0 ] || isolate=(unshare --map-root-user --net --)
if command -v unshare >/dev/null 2>&1 && command -v ip >/dev/null 2>&1 \
    && "${isolate[@]}" ip link set lo up >/dev/null 2>&1; then
  run=("${isolate[@]}" bash -c 'ip link set lo up && exec "$@"' isolated "${run[@]}")
else
  echo "Cannot make a network namespace here (unshare or ip is missing or refused): the tests run on this machine's network."
fi
"${run[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
while read -r line; do
  p=$(sed -n 's/.*Passed: *\([0-9]*\).*/\1/p' <<<"$line"); f=$(sed -n 's/.*Failed: *\([0-9]*\),.*/\1/p' <<<"$line")
  s=$(sed -n 's/.*Skipped: *\([0-9]*\).*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '^(Passed|Failed)! +- Failed:' "$log")
rm -f "$log"
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; echo "The build or a test host failed (exit code $rc)."; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$rc"
