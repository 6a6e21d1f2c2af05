#!/usr/bin/env bash
# Starts the Linux release as a family would get it: unpacked into a clean folder (its name has a
# space, a % and a $ in it), started from elsewhere with an empty home and no .NET on the path,
# headless, from launch through the menu and level 1 by replay, then through the whole game by the
# bot, and each scene in a window (the build is trimmed); its desktop entry validated and
# installed, launched and removed; and, where there is Xvfb and xdotool, a broken content folder
# started from the menu entry shows a message box and leaves its reason in the log file.
# Run tools/publish.sh first (CI runs both).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
archive="$repo/artifacts/release/HouseCrew-$version-linux-x64.tar.gz"
[ -f "$archive" ] || { echo "no $archive: run tools/publish.sh linux-x64 first" >&2; exit 1; }
fail() { echo "release: $*" >&2; exit 1; }
clean=$(mktemp -d)
trap 'rm -rf "$clean"' EXIT
opt="$clean/my games 100% \$HOME"
mkdir -p "$opt" "$clean/home" "$clean/elsewhere" "$clean/bin"
tar -xzf "$archive" -C "$opt"
game="$opt/HouseCrew"
cp tests/Desktop.Tests/fixtures/launch-through-level1.replay "$clean/elsewhere/"
cd "$clean/elsewhere"
run() { env -i HOME="$clean/home" PATH="$clean/bin" DOTNET_ROOT=/nonexistent "$game/housecrew" "$@"; }
run --version | grep -qx "HouseCrew $version.*" || fail "--version does not print HouseCrew $version"
run -V | grep -qx "HouseCrew $version.*" || fail "-V does not print the version"
run -h | grep -q "^usage: housecrew " || fail "-h does not show the usage"
run --headless --replay launch-through-level1.replay --exit-on-scene scene2 --exit-after 120 --log play.log >/dev/null
for step in "scene loaded: mainmenu" "scene loaded: scene1" "required stops" "exit: scene scene2 loaded"; do
  grep -q "$step\$" play.log || { echo "release: no '$step' in its log:" >&2; cat play.log >&2; exit 1; }
done
if grep -q "ERROR" play.log; then echo "release: errors on the way:" >&2; grep ERROR play.log >&2; exit 1; fi
# the per-user folder is made where the platform keeps it, with the run's log in it
[ -d "$clean/home/.local/share/HouseCrew" ] || fail "no per-user folder under the home"
grep -q "exit: scene scene2 loaded" "$clean/home/.local/share/HouseCrew/logs/housecrew.log" || fail "the per-user log file does not hold the run"
[ -d "$clean/home/.cache/HouseCrew/art" ] || fail "no art cache in ~/.cache/HouseCrew"
echo "release: the linux-x64 build started from a clean folder and played from launch through level 1 ($(grep -c 'scene loaded' play.log) scenes)"

# the build is trimmed: the bot plays the whole game on it, and each scene opens in a window
run --headless --autoplay --exit-on-scene scene11 --exit-after 1500 --log auto.log >/dev/null || fail "the bot's run through the game failed"
grep -q "exit: scene scene11 loaded" auto.log || { tail -20 auto.log >&2; fail "the bot did not reach level 11"; }
if grep -q "ERROR" auto.log; then grep ERROR auto.log >&2; fail "errors on the bot's way through the game"; fi
scenes=$(sed -n 's/^scenes: *\[\(.*\)\].*/\1/p' "$game/content/build.yaml" | tr -d ' ' | tr ',' ' ')
if command -v xvfb-run >/dev/null; then
  # one display for all of them; the game sees only the display, the home and an empty path
  GAME="$game/housecrew" HOMEDIR="$clean/home" BIN="$clean/bin" SCENES="$scenes" xvfb-run -a -s "-screen 0 1280x800x24" sh -c '
    for scene in $SCENES; do
      env -i HOME="$HOMEDIR" PATH="$BIN" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$GAME" --scene "$scene" --exit-after 1 --log "win-$scene.log" >/dev/null 2>&1 \
        || { echo "scene $scene did not run in a window:" >&2; cat "win-$scene.log" >&2; exit 1; }
    done' || fail "a scene did not run in a window"
  for scene in $scenes; do
    if grep -q "ERROR" "win-$scene.log"; then grep ERROR "win-$scene.log" >&2; fail "errors in scene $scene in a window"; fi
  done
  echo "release: the bot played the whole game headless, and every scene ($(wc -w <<<"$scenes")) ran in a window without an error"
else
  echo "release: the bot played the whole game headless; no Xvfb here for the window runs"
fi

# the desktop entry: valid as shipped and as installed, launchable, and gone without a trace
data="$clean/data"
inst() { env -i HOME="$clean/home" PATH=/usr/bin:/bin XDG_DATA_HOME="$data" "$game/install-desktop-entry.sh" "$@"; }
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$game/housecrew.desktop" || fail "housecrew.desktop does not validate"
fi
set +e; inst --bogus >/dev/null 2>"$clean/usage.txt"; code=$?; set -e
[ "$code" = 2 ] && grep -q "^usage: " "$clean/usage.txt" || fail "the installer took an unknown argument (exit $code)"
inst >/dev/null
entry="$data/applications/housecrew.desktop"
[ -f "$entry" ] && [ -f "$data/icons/hicolor/256x256/apps/housecrew.png" ] || fail "the installer left no entry or icon"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry" || fail "the installed entry does not validate"; fi
inst --remove >/dev/null
[ -z "$(find "$data" -mindepth 1)" ] || { find "$data" -mindepth 1 >&2; fail "--remove left the above behind"; }
echo "release: the desktop entry validates, installs from '$opt' and is removed without a trace"

# a broken content folder, started from the menu: a message box, and the reason in the log file
if command -v xvfb-run >/dev/null && command -v xdotool >/dev/null && command -v gio >/dev/null; then
  broken="$clean/broken"
  cp -a "$opt" "$broken"
  printf 'scenes: [splash\n' > "$broken/HouseCrew/content/build.yaml"
  env -i HOME="$clean/home" PATH=/usr/bin:/bin XDG_DATA_HOME="$data" "$broken/HouseCrew/install-desktop-entry.sh" >/dev/null
  shot=${HOUSECREW_SHOT:-$clean/message.png}
  env -i HOME="$clean/home" PATH=/usr/bin:/bin XDG_DATA_HOME="$data" SHOT="$shot" ENTRY="$entry" \
    xvfb-run -a -s "-screen 0 1280x800x24" sh -c '
      gio launch "$ENTRY" >/dev/null 2>&1 &
      box=$(timeout 60 xdotool search --sync --limit 1 --name "^HouseCrew$") || { echo "no message box came up" >&2; exit 1; }
      sleep 1
      if command -v import >/dev/null; then import -window root "$SHOT"; fi
      xdotool key --window "$box" Return 2>/dev/null
      for i in $(seq 50); do xdotool search --name "^HouseCrew$" >/dev/null 2>&1 || exit 0; sleep 0.2; done
      echo "the message box did not close" >&2; exit 1' || fail "no message box for the broken content"
  # XDG_DATA_HOME moves the per-user folder too
  log="$data/HouseCrew/logs/housecrew.log"
  grep -q "ERROR the game cannot start: content/build.yaml" "$log" || { cat "$log" >&2; fail "the log file does not say why the start failed"; }
  echo "release: a broken content folder started from the menu shows a message box and writes $(basename "$log")"
else
  echo "release: no Xvfb, xdotool or gio here: the message box for broken content is not tried"
fi
