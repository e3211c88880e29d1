#!/usr/bin/env bash
# Builds and starts Zundle. Extra arguments go to the game (see --help).
# Without --server-url the game talks to the server root of its settings (ZUNDLE_SERVER_URL, else data/settings.json);
# when that is this machine and nothing answers there, the local app server (scripts/server.sh) is started beside the
# game and stopped when the game ends. A given --server-url is used as it is.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play

given=""
for ((i = 1; i <= $#; i++)); do
  arg="${!i}"
  case "$arg" in
    --server-url) j=$((i + 1)); given="${!j:-}" ;;
    --server-url=*) given="${arg#--server-url=}" ;;
  esac
done

# the server root the game will use when none is given
settings_root() {
  if [[ -n "${ZUNDLE_SERVER_URL:-}" ]]; then echo "$ZUNDLE_SERVER_URL"; return; fi
  sed -n 's/^[[:space:]]*"server_url"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' data/settings.json | head -n 1
}

# something answers HTTP at the root (any status counts: a server is there)
answers() { curl -s -o /dev/null --max-time 2 "$1"; }

server_pid=""
stop_server() {
  if [[ -n "$server_pid" ]] && kill -0 "$server_pid" 2>/dev/null; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
}
trap stop_server EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

if [[ -z "$given" ]]; then
  root="$(settings_root)"
  root="${root:-http://127.0.0.1:5080/}"
  if ! answers "$root"; then
    # only a server root of this machine at the top of its address can be ours to start
    if [[ "$root" =~ ^http://(127\.0\.0\.1|localhost)(:([0-9]+))?/?$ ]]; then
      host="${BASH_REMATCH[1]}"; port="${BASH_REMATCH[3]:-80}"
      log="${TMPDIR:-/tmp}/zundle-appserver-$port.log"
      echo "no app server answers at $root; starting the local one (log: $log)" >&2
      scripts/server.sh --urls "http://$host:$port" >"$log" 2>&1 &
      server_pid=$!
      for _ in $(seq 1 120); do
        answers "$root" && break
        kill -0 "$server_pid" 2>/dev/null || { echo "the local app server did not start; see $log (the game plays on without it)" >&2; server_pid=""; break; }
        sleep 0.5
      done
    else
      echo "no app server answers at $root; the game plays on without notices and transfers" >&2
    fi
  fi
fi

# compiled ahead to native code (ReadyToRun): the first frame does not wait for the JIT to compile the start
out=src/Zundle/bin/Release/play
dotnet publish src/Zundle/Zundle.csproj -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -o "$out" -nologo -v q
status=0
dotnet "$out/Zundle.dll" "$@" || status=$?
exit "$status"
