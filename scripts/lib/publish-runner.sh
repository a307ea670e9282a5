# Publishes the headless runner the way a release runs (self-contained, ReadyToRun composite) to
# the folder given, for this machine's architecture. Sourced by the measuring scripts.
publish_runner() {
  local dest=$1 rid=linux-x64
  case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; esac
  echo "Publishing the headless runner ($rid, ReadyToRun) to $dest" >&2
  dotnet publish src/Dashfire.Headless -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none \
    -o "$dest" --nologo -v quiet >&2
}
