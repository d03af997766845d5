#!/usr/bin/env bash
# A replicated PostgreSQL on loopback for development, tests and benchmarks: three PostgreSQL nodes
# managed by Patroni over a three-member etcd, in synchronous mode (a commit is answered once it is on
# a second node). Each node and member has its own folder and ports under DIR. As root, everything runs
# as the postgres user (neither PostgreSQL nor etcd should run as root).
#
#   tools/pg-ha.sh start DIR [--base-port N] [--netns]
#                                              start (or restart) the cluster; DIR/connection holds the
#                                              server's connection string (readable by its owner only).
#                                              --netns (root only): each node (its etcd member, Patroni
#                                              and PostgreSQL) in a network namespace of its own, so that
#                                              one can be cut off from the others (partition-primary)
#   tools/pg-ha.sh stop DIR                    stop every node and member
#   tools/pg-ha.sh destroy DIR                 stop, then delete DIR
#   tools/pg-ha.sh status DIR                  the nodes as Patroni sees them
#   tools/pg-ha.sh primary DIR                 the name of the node that is primary now
#   tools/pg-ha.sh wait-healthy DIR [SECONDS] [N]  wait for a primary and N synchronous standbys (2)
#   tools/pg-ha.sh kill-primary DIR            kill -9 the primary's Patroni and PostgreSQL (its machine dies)
#   tools/pg-ha.sh kill-etcd-leader DIR        kill -9 the etcd member that leads
#   tools/pg-ha.sh start-node DIR NAME         start a node (node1..3) or member (etcd1..3) that was killed
#   tools/pg-ha.sh partition-primary DIR       (--netns) cut the primary's node off from the other two
#                                              nodes; the servers still reach it
#   tools/pg-ha.sh heal DIR                    (--netns) join every node to the others again
#
# Ports, from the base port B: etcd clients B..B+2, etcd peers B+10..B+12, PostgreSQL B+20..B+22,
# Patroni's REST API B+30..B+32. Without --base-port a free range is picked.
#
# With --netns the nodes live in namespaces xptB-n1..3, joined by two bridges in xptB-h: the nodes'
# own network (etcd, Patroni, replication) on P.1..3, and the one the servers use on P.129..131, which
# this host reaches through the link xptB (P.254); P is a private 10.x.y prefix picked from B. No packet
# leaves this host: the bridges and links are virtual and go nowhere else.
set -euo pipefail

usage() { sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
[ $# -ge 2 ] || usage
command="$1"
dir="$2"
shift 2

as_pg=()
# setpriv replaces itself with the program, so $! of a background start is the program's own id.
spawn=(setsid)
if [ "$(id -u)" -eq 0 ]; then
  as_pg=(runuser -u postgres --)
  spawn=(setsid setpriv --reuid=postgres --regid=postgres --init-groups env HOME=/var/lib/postgresql)
fi

pg_bin() {
  local bin=""
  for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && bin="$d"; done
  [ -n "$bin" ] || { echo "pg-ha: PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
  echo "$bin"
}

need() {
  command -v "$1" >/dev/null 2>&1 || { echo "pg-ha: $1 is not installed (apt-get install $2)" >&2; exit 1; }
}

free_base() {
  python3 - <<'EOF'
import random, socket
def free(p):
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", p)); return True
    except OSError:
        return False
    finally:
        s.close()
for _ in range(200):
    b = random.randrange(20000, 40000, 50)
    if all(free(b + o) for o in (0, 1, 2, 10, 11, 12, 20, 21, 22, 30, 31, 32)):
        print(b); break
else:
    raise SystemExit("no free port range")
EOF
}

alive() { [ -n "${1:-}" ] && kill -0 "$1" 2>/dev/null; }
# Alive and not a zombie (a killed program whose parent has not reaped it yet is gone all the same).
running() { alive "$1" && case "$(ps -o stat= -p "$1" 2>/dev/null)" in Z*|"") false ;; *) true ;; esac; }

pid_of() { [ -f "$dir/$1/pid" ] && cat "$dir/$1/pid" || true; }

rest_port() { echo $(( $(cat "$dir/base-port") + 30 + ${1#node} - 1 )); }

# Namespaced or not: the address node i is reached at by the other nodes, and by the servers and this script.
netns() { [ -f "$dir/netns" ]; }
peer_addr() { if netns; then echo "$(cat "$dir/netns").$1"; else echo 127.0.0.1; fi; }
access_addr() { if netns; then echo "$(cat "$dir/netns").$((128 + $1))"; else echo 127.0.0.1; fi; }
ns_of() { echo "xpt$(cat "$dir/base-port")-n$1"; }
hub() { echo "xpt$(cat "$dir/base-port")-h"; }
# The command prefix that runs a program of node i in its namespace (nothing without --netns).
in_node() { if netns; then echo ip netns exec "$(ns_of "$1")"; fi; }

net_up() {
  local base p h i ns
  base="$(cat "$dir/base-port")"; p="$(cat "$dir/netns")"; h="$(hub)"
  ip netns list | grep -qw "$h" && return 0
  ip netns add "$h"
  ip -n "$h" link set lo up
  ip -n "$h" link add brc type bridge
  ip -n "$h" link add bra type bridge
  ip -n "$h" link set brc up
  ip -n "$h" link set bra up
  for i in 1 2 3; do
    ns="$(ns_of "$i")"
    ip netns add "$ns"
    ip -n "$ns" link set lo up
    ip -n "$h" link add "c$i" type veth peer name peer netns "$ns"
    ip -n "$h" link add "a$i" type veth peer name access netns "$ns"
    ip -n "$h" link set "c$i" master brc up
    ip -n "$h" link set "a$i" master bra up
    ip -n "$ns" addr add "$p.$i/25" dev peer
    ip -n "$ns" addr add "$p.$((128 + i))/25" dev access
    ip -n "$ns" link set peer up
    ip -n "$ns" link set access up
  done
  ip -n "$h" link add hostlink type veth peer name "xpt$base" netns 1
  ip -n "$h" link set hostlink master bra up
  ip addr add "$p.254/25" dev "xpt$base"
  ip link set "xpt$base" up
}

net_down() {
  local h; h="$(hub)"
  for i in 1 2 3; do ip netns del "$(ns_of "$i")" 2>/dev/null || true; done
  # The host's end of the link goes with its peer in the hub.
  ip netns del "$h" 2>/dev/null || true
}

# Patroni's view of the cluster, as JSON, from any node that answers.
cluster_json() {
  local base; base="$(cat "$dir/base-port")"
  for i in 1 2 3; do
    if curl -fsS --max-time 2 "http://$(access_addr "$i"):$((base + 29 + i))/cluster" 2>/dev/null; then return 0; fi
  done
  return 1
}

primary() {
  cluster_json | python3 -c 'import json,sys; c=json.load(sys.stdin); print(next((m["name"] for m in c["members"] if m["role"] in ("leader","master") and m["state"]=="running"), ""))'
}

start_etcd() {
  local i="$1" base; base="$(cat "$dir/base-port")"
  local name="etcd$i" folder="$dir/etcd$i" members="" me clients
  for j in 1 2 3; do members="${members:+$members,}etcd$j=http://$(peer_addr "$j"):$((base + 9 + j))"; done
  me="$(peer_addr "$i")"
  clients="http://$me:$((base + i - 1))"
  if netns; then clients="$clients,http://$(access_addr "$i"):$((base + i - 1))"; fi
  local state=new
  [ -d "$folder/data/member" ] && state=existing
  # --pre-vote: a member that was cut off asks whether it could win before it stands, so on its return it
  # does not force an election with the term it ran up alone (each election also renews every lease,
  # the primary's leader key among them, and holds the cluster up while it runs).
  # shellcheck disable=SC2046
  $(in_node "$i") "${spawn[@]}" etcd --name "$name" --data-dir "$folder/data" \
    --listen-client-urls "$clients" --advertise-client-urls "http://$me:$((base + i - 1))" \
    --listen-peer-urls "http://$me:$((base + 9 + i))" --initial-advertise-peer-urls "http://$me:$((base + 9 + i))" \
    --initial-cluster "$members" --initial-cluster-state "$state" --initial-cluster-token "$(cat "$dir/token")" \
    --heartbeat-interval 100 --election-timeout 1000 --pre-vote --enable-v2=false \
    >>"$folder/etcd.log" 2>&1 </dev/null &
  echo $! >"$folder/pid"
}

write_node_config() {
  local i="$1" base bin; base="$(cat "$dir/base-port")"; bin="$(pg_bin)"
  local folder="$dir/node$i" me listen="127.0.0.1" hba=""
  local hosts="$(peer_addr 1):$base,$(peer_addr 2):$((base + 1)),$(peer_addr 3):$((base + 2))"
  me="$(peer_addr "$i")"
  # In its own namespace a node answers on both of its networks (and on nothing else).
  if netns; then
    listen=0.0.0.0
    hba="
    - host replication replicator $(cat "$dir/netns").0/24 scram-sha-256
    - host all all $(cat "$dir/netns").0/24 scram-sha-256"
  fi
  cat >"$folder/patroni.yml" <<EOF
scope: xptavoro
namespace: /xptavoro/
name: node$i
log:
  dir: $folder
  file_num: 2
restapi:
  listen: $listen:$((base + 29 + i))
  connect_address: $me:$((base + 29 + i))
etcd3:
  hosts: $hosts
bootstrap:
  dcs:
    # A dead primary's leader key runs out after ttl seconds; then a synchronous standby takes over.
    # A primary that cannot reach etcd for retry_timeout demotes itself, before its key runs out
    # (ttl >= loop_wait + 2 * retry_timeout).
    ttl: 5
    loop_wait: 1
    retry_timeout: 2
    maximum_lag_on_failover: 1048576
    synchronous_mode: true
    synchronous_mode_strict: true
    # Both standbys are synchronous and a commit waits until they have applied it: a board page read
    # on either standby shows every post that was answered. With one standby down the other suffices;
    # with both down the primary takes no writes (strict), so nothing answered lives on one node only.
    synchronous_node_count: 2
    postgresql:
      use_pg_rewind: true
      use_slots: true
      parameters:
        max_connections: 300
        wal_level: replica
        hot_standby: "on"
        wal_log_hints: "on"
        max_wal_senders: 10
        max_replication_slots: 10
        wal_keep_size: 512MB
        synchronous_commit: remote_apply
        jit: "off"
        # A standby whose primary died looks for the new one this often (the default, 5 s, adds to every failover).
        wal_retrieve_retry_interval: 500ms
  initdb:
    - encoding: UTF8
    - locale: C
  post_bootstrap: $dir/post-bootstrap.sh
postgresql:
  listen: $listen:$((base + 19 + i))
  connect_address: $me:$((base + 19 + i))
  data_dir: $folder/data
  bin_dir: $bin
  pgpass: $folder/pgpass
  basebackup:
    - checkpoint: fast
  authentication:
    superuser:
      username: postgres
      password: "$(cat "$dir/secrets/superuser")"
    replication:
      username: replicator
      password: "$(cat "$dir/secrets/replication")"
    rewind:
      username: postgres
      password: "$(cat "$dir/secrets/superuser")"
  parameters:
    unix_socket_directories: $folder
  pg_hba:
    - local all all scram-sha-256
    - host replication replicator 127.0.0.1/32 scram-sha-256
    - host all all 127.0.0.1/32 scram-sha-256$hba
tags:
  nofailover: false
  noloadbalance: false
EOF
  chmod 600 "$folder/patroni.yml"
}

start_node() {
  local i="$1" folder="$dir/node$1"
  write_node_config "$i"
  [ "$(id -u)" -eq 0 ] && chown -R postgres:postgres "$folder"
  # shellcheck disable=SC2046
  $(in_node "$i") "${spawn[@]}" patroni "$folder/patroni.yml" >>"$folder/patroni.out" 2>&1 </dev/null &
  echo $! >"$folder/pid"
}

wait_healthy() {
  local seconds="${1:-120}" deadline=$((SECONDS + ${1:-120})) want="${2:-2}"
  while [ $SECONDS -lt $deadline ]; do
    if cluster_json 2>/dev/null | WANT="$want" python3 -c '
import json, os, sys
c = json.load(sys.stdin)
roles = [m["role"] for m in c["members"] if m["state"] in ("running", "streaming")]
sync = [m for m in c["members"] if m["role"] == "sync_standby" and m["state"] in ("running", "streaming")]
sys.exit(0 if any(r in ("leader", "master") for r in roles) and len(sync) >= int(os.environ["WANT"]) else 1)' 2>/dev/null; then
      return 0
    fi
    sleep 0.5
  done
  echo "pg-ha: no primary with $want synchronous standbys after $seconds s" >&2
  cluster_json >&2 || true
  return 1
}

# Waits for the programs to end, up to 15 s; then kills them (an etcd member whose peers are gone can
# hang on its way out).
wait_gone() {
  local deadline=$((SECONDS + 15)) p
  for p in "$@"; do
    while running "$p"; do
      if [ $SECONDS -ge $deadline ]; then kill -KILL "$p" 2>/dev/null || true; fi
      sleep 0.2
    done
  done
}

stop_all() {
  local pids=()
  for n in node1 node2 node3; do
    p="$(pid_of "$n")"
    if alive "$p"; then kill -TERM "$p"; pids+=("$p"); fi
  done
  wait_gone "${pids[@]}"
  # A PostgreSQL whose Patroni died before it (kill -9) is still stopped here.
  for n in node1 node2 node3; do
    if [ -f "$dir/$n/data/postmaster.pid" ]; then
      "${as_pg[@]}" "$(pg_bin)/pg_ctl" -D "$dir/$n/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
  done
  pids=()
  for n in etcd1 etcd2 etcd3; do
    p="$(pid_of "$n")"
    if alive "$p"; then kill -TERM "$p"; pids+=("$p"); fi
  done
  wait_gone "${pids[@]}"
}

kill_node() {
  local n="$1" p pm
  p="$(pid_of "$n")"
  pm=""
  [ -f "$dir/$n/data/postmaster.pid" ] && pm="$(head -n1 "$dir/$n/data/postmaster.pid")"
  alive "$p" && kill -KILL "$p"
  if alive "$pm"; then
    # The machine goes down at once: the postmaster and every backend and helper it started.
    local children; children="$(ps -o pid= --ppid "$pm" || true)"
    kill -KILL "$pm" $children 2>/dev/null || true
  fi
  while running "$p" || running "$pm"; do sleep 0.05; done
}

case "$command" in
  start)
    need patroni patroni
    need etcd etcd-server
    need curl curl
    base=""
    namespaces=""
    while [ $# -gt 0 ]; do
      case "$1" in
        --base-port) base="$2"; shift 2 ;;
        --netns) namespaces=1; shift ;;
        *) usage ;;
      esac
    done
    if [ -n "$namespaces" ]; then
      [ "$(id -u)" -eq 0 ] || { echo "pg-ha: --netns makes network namespaces, which takes root" >&2; exit 1; }
      need ip iproute2
    fi
    mkdir -p "$dir"
    dir="$(cd "$dir" && pwd)"
    umask 077
    if [ ! -f "$dir/base-port" ]; then
      echo "${base:-$(free_base)}" >"$dir/base-port"
      if [ -n "$namespaces" ]; then
        # One /24 of 10.200.0.0-10.201.255.255 a base port (20000-39950 in steps of 50).
        k=$(( ($(cat "$dir/base-port") - 20000) / 50 ))
        echo "10.$((200 + k / 256 % 2)).$((k % 256))" >"$dir/netns"
      fi
      head -c 12 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$dir/token"
      mkdir -p "$dir/secrets"
      for s in superuser replication app; do head -c 18 /dev/urandom | base64 | tr -d '/+=' >"$dir/secrets/$s"; done
      # Run once by Patroni on the first primary: the server's own role, which may make databases (tests make one per class).
      cat >"$dir/post-bootstrap.sh" <<EOF
#!/bin/sh
set -e
psql "\$1" -v ON_ERROR_STOP=1 -v pw="\$(cat '$dir/secrets/app')" <<'SQL'
CREATE ROLE xptavoro LOGIN CREATEDB PASSWORD :'pw';
CREATE DATABASE xptavoro OWNER xptavoro;
SQL
EOF
      chmod 700 "$dir/post-bootstrap.sh"
    fi
    for i in 1 2 3; do mkdir -p "$dir/etcd$i" "$dir/node$i"; done
    [ "$(id -u)" -eq 0 ] && chown -R postgres:postgres "$dir"
    if netns; then net_up; fi
    for i in 1 2 3; do alive "$(pid_of "etcd$i")" || start_etcd "$i"; done
    for i in 1 2 3; do alive "$(pid_of "node$i")" || start_node "$i"; done
    wait_healthy 180
    b="$(cat "$dir/base-port")"
    printf 'Host=%s:%s,%s:%s,%s:%s;Username=xptavoro;Password=%s;Database=xptavoro\n' \
      "$(access_addr 1)" "$((b + 20))" "$(access_addr 2)" "$((b + 21))" "$(access_addr 3)" "$((b + 22))" "$(cat "$dir/secrets/app")" >"$dir/connection"
    [ "$(id -u)" -eq 0 ] && chown root:root "$dir/connection"
    echo "pg-ha: primary $(primary); PostgreSQL on $(access_addr 1):$((b + 20)), $(access_addr 2):$((b + 21)), $(access_addr 3):$((b + 22)); connection string in $dir/connection"
    ;;
  stop)
    [ -f "$dir/base-port" ] || exit 0
    stop_all
    ;;
  destroy)
    if [ -f "$dir/base-port" ]; then
      stop_all
      if netns; then net_down; fi
    fi
    rm -rf "$dir"
    ;;
  status)
    cluster_json | python3 -c '
import json, sys
for m in json.load(sys.stdin)["members"]:
    print(m["name"], m["role"], m["state"], m.get("port", ""), "lag", m.get("lag", 0), "timeline", m.get("timeline", ""))'
    ;;
  primary)
    primary
    ;;
  wait-healthy)
    wait_healthy "${1:-120}" "${2:-2}"
    ;;
  kill-primary)
    n="$(primary)"
    [ -n "$n" ] || { echo "pg-ha: no primary to kill" >&2; exit 1; }
    kill_node "$n"
    echo "$n"
    ;;
  kill-etcd-leader)
    b="$(cat "$dir/base-port")"
    leader=""
    for i in 1 2 3; do
      if curl -fsS --max-time 2 -X POST "http://$(access_addr "$i"):$((b + i - 1))/v3/maintenance/status" -d '{}' 2>/dev/null \
        | python3 -c 'import json,sys; s=json.load(sys.stdin); sys.exit(0 if s["header"]["member_id"]==s["leader"] else 1)'; then
        leader="etcd$i"
      fi
    done
    [ -n "$leader" ] || { echo "pg-ha: no etcd leader found" >&2; exit 1; }
    p="$(pid_of "$leader")"
    kill -KILL "$p"
    # Gone before this returns, so a start-node right after starts it again.
    while running "$p"; do sleep 0.05; done
    echo "$leader"
    ;;
  partition-primary)
    netns || { echo "pg-ha: a partition needs a cluster started with --netns" >&2; exit 1; }
    n="$(primary)"
    [ -n "$n" ] || { echo "pg-ha: no primary to cut off" >&2; exit 1; }
    # The node's link to the others goes down: neither side hears the other, the servers still reach it.
    ip -n "$(hub)" link set "c${n#node}" down
    echo "$n"
    ;;
  heal)
    netns || exit 0
    for i in 1 2 3; do ip -n "$(hub)" link set "c$i" up; done
    ;;
  start-node)
    [ $# -eq 1 ] || usage
    case "$1" in
      node[123]) running "$(pid_of "$1")" || start_node "${1#node}" ;;
      etcd[123]) running "$(pid_of "$1")" || start_etcd "${1#etcd}" ;;
      *) usage ;;
    esac
    ;;
  *) usage ;;
esac
