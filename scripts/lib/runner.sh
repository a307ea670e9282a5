# The headless runner for the measuring scripts (sourced by them).

# Publishes it the way a release runs (self-contained, ReadyToRun composite) to the folder given,
# for this machine's architecture. Further arguments go to dotnet publish.
publish_runner() {
  local dest=$1 rid=linux-x64
  shift
  case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
  echo "Publishing the headless runner ($rid, ReadyToRun) to $dest" >&2
  dotnet publish src/Dashfire.Headless -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none "$@" \
    -o "$dest" --nologo -v quiet >&2
}

# The measured matches: dm is Death Match on arena, ctf Capture the Flag on towers. Sets `args`
# to the mode's options for `Dashfire.Headless match`.
match_args() {
  if [ "$1" = dm ]; then args=(--mode "Death Match" --map arena); else args=(--mode "Capture the Flag" --map towers); fi
}
