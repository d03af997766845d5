#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster and the game-services server on loopback, for development.
# Everything lives in one temporary folder that is deleted when the server stops (Ctrl+C).
# The server trusts the demo ad network's reward key (tools/dev-reward-key.pem, the public half of the
# key in assets/adnetwork.json), so the game's demo rewards count; anyone can sign with that key, so no
# deployment trusts it. --no-demo-rewards starts with rewards off, as a server with no key is.
#   tools/dev-server.sh [--port 5080] [--no-demo-rewards] [-- extra server arguments]
set -euo pipefail
cd "$(dirname "$0")/.."

port=5080
demo_rewards=1
while [ $# -gt 0 ]; do
  case "$1" in
    --port) port="$2"; shift 2 ;;
    --no-demo-rewards) demo_rewards=0; shift ;;
    --) shift; break ;;
    *) echo "dev-server: unknown option $1 (use --port N, --no-demo-rewards, or -- before server arguments)" >&2; exit 2 ;;
  esac
done

bin=""
for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && bin="$d"; done
if [ -z "$bin" ] && command -v initdb >/dev/null 2>&1; then bin="$(dirname "$(command -v initdb)")"; fi
if [ -z "$bin" ]; then
  echo "dev-server: PostgreSQL is not installed (apt-get install postgresql)" >&2
  exit 1
fi

# PostgreSQL refuses to run as root: as root the cluster runs as the postgres user.
as_pg=()
if [ "$(id -u)" -eq 0 ]; then as_pg=(runuser -u postgres --); fi

folder="$(mktemp -d /tmp/xp-tavoro-dev-XXXXXX)"
password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
pg_port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
[ "$(id -u)" -eq 0 ] && chown postgres:postgres "$folder"
umask 077
printf '%s' "$password" > "$folder/password"
[ "$(id -u)" -eq 0 ] && chown postgres:postgres "$folder/password"

cleanup() {
  "${as_pg[@]}" "$bin/pg_ctl" -D "$folder/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$folder"
}
trap cleanup EXIT
trap "exit 130" INT
trap "exit 143" TERM

"${as_pg[@]}" "$bin/initdb" -D "$folder/data" -U xptavoro --auth=scram-sha-256 --pwfile="$folder/password" -E UTF8 --locale=C >/dev/null
rm -f "$folder/password"
"${as_pg[@]}" "$bin/pg_ctl" -D "$folder/data" -l "$folder/postgres.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $folder" start >/dev/null
echo "dev-server: PostgreSQL on 127.0.0.1:$pg_port (log $folder/postgres.log)"

database="Host=127.0.0.1;Port=$pg_port;Username=xptavoro;Password=$password;Database=postgres"
rewards=()
if [ "$demo_rewards" -eq 1 ]; then
  rewards=(Server__Rewards__CurrentKey__Id=demo-1 "Server__Rewards__CurrentKey__PublicKey=$(cat tools/dev-reward-key.pem)")
  echo "dev-server: FOR DEVELOPMENT ONLY: trusting the demo ad network's reward key demo-1 (tools/dev-reward-key.pem)," \
    "whose private half ships with the game: anyone can sign rewards this server takes (--no-demo-rewards turns them off)"
fi
echo "dev-server: server on http://127.0.0.1:$port, metrics on http://127.0.0.1:$((port + 1))/metrics (Ctrl+C stops both)"
# Handed over in the environment, not on the command line, where other users could read the password.
# The log in readable lines here; deployments keep the JSON lines of appsettings.json.
env "${rewards[@]}" Server__Database="$database" Server__Management__Url="http://127.0.0.1:$((port + 1))" \
  Logging__Console__FormatterName=simple Logging__Console__FormatterOptions__SingleLine=true "Logging__Console__FormatterOptions__TimestampFormat=HH:mm:ss.fff " dotnet run --project src/Server -- --urls "http://127.0.0.1:$port" "$@"
